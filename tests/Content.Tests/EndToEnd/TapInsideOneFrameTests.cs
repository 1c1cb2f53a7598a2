using System.Numerics;
using Engine.UI;
using State = Zestra.Core.LevelManager.LevelStateType;

namespace Content.Tests.EndToEnd;

/// <summary>A touchpad tap or a synthetic click lands its press and release in the same frame; the game must still hear it.</summary>
[Collection(GameRunCollection.Name)]
public sealed class TapInsideOneFrameTests
{
    [Fact]
    public void A_tap_shorter_than_a_frame_starts_the_level_and_one_on_resume_resumes_it()
    {
        using var run = new GameRun();
        run.StepUntilReady();

        run.QuickTap(new Vector2(GameRun.ScreenWidth / 2f, 200f));
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        run.StepUntilShown(run.Component<CanvasGroup>("Gameplay"), shown: true, "the playing screen");

        run.QuickTap(run.CentreOf("Pause Button"));
        Assert.Equal(State.Paused, run.LevelManager.LevelState);
        run.StepUntilShown(run.Component<CanvasGroup>("Pause Screen"), shown: true, "the pause screen");

        run.QuickTap(run.CentreOf("Resume Button"));
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        run.AssertClean();
    }
}
