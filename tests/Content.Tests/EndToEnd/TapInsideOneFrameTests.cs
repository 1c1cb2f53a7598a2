/*
 * Sends taps and keys through GameRun's QuickTap and QuickKey and reads the game's state straight
 * after each one. Start, pause and resume are covered by taps, the console and pause by keys.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Zestra.Platform;
using State = Zestra.Core.LevelManager.LevelStateType;

namespace Content.Tests.EndToEnd;

/// <summary>
/// A touchpad tap, a synthetic click or a quick keystroke lands its press and release in the same frame;
/// the game must still hear it, once.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TapInsideOneFrameTests
{
    [Fact]
    public void A_tap_shorter_than_a_frame_starts_the_level_and_one_on_resume_resumes_it()
    {
        using var run = new GameRun();
        run.StepUntilReady();

        run.QuickTap(new Vector2(GameRun.ScreenWidth / 2f, 200f));
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        // The state changes before the screen has faded in, so the test waits for the screen
        // before tapping a button on it.
        run.StepUntilShown(run.Component<CanvasGroup>("Gameplay"), shown: true, "the playing screen");

        run.QuickTap(run.CentreOf("Pause Button"));
        Assert.Equal(State.Paused, run.LevelManager.LevelState);
        run.StepUntilShown(run.Component<CanvasGroup>("Pause Screen"), shown: true, "the pause screen");

        run.QuickTap(run.CentreOf("Resume Button"));
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        run.AssertClean();
    }

    [Fact]
    public void A_keystroke_shorter_than_a_frame_toggles_the_console_and_the_pause_once()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var console = run.Find<DebugConsole>();

        run.QuickKey(Key.Backquote);
        // A toggle tells one press from two: a keystroke heard twice would open and close the
        // console again, and this check would fail.
        Assert.True(console.SceneObject.IsSelfActive);
        run.QuickKey(Key.Backquote);
        Assert.False(console.SceneObject.IsSelfActive);

        // The level has to be playing first, so that the two Escape presses can pause and resume
        // it.
        run.QuickTap(new Vector2(GameRun.ScreenWidth / 2f, 200f));
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        run.QuickKey(Key.Escape);
        Assert.Equal(State.Paused, run.LevelManager.LevelState);
        run.QuickKey(Key.Escape);
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        run.AssertClean();
    }
}
