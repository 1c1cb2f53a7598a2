/*
 * Plays one level to a win and one to a loss, and compares a HandlerCensus text taken on the first
 * ready screen with one taken on the ready screen after each round. Any handler left behind by an
 * unloaded level makes the texts differ.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using State = Zestra.Core.LevelManager.LevelStateType;

namespace Content.Tests.EndToEnd;

/// <summary>Level scenes come and go; what they hung on the main scene's managers must go with them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SubscriptionLeakTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);

    [Fact]
    public void Levels_won_and_lost_leave_the_main_scene_managers_with_the_handlers_they_had()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        run.StepUntilShown(run.Component<CanvasGroup>("Ready Screen"), shown: true, "the first ready screen");
        string before = HandlerCensus.Of(run);
        // Shows that the census does see the event, so that two empty texts cannot pass as equal.
        Assert.Contains("OnLevelInit=", before);

        foreach (var (key, result) in new[] { (Key.F5, State.Won), (Key.F6, State.Lost) })
        {
            var level = run.LoadedLevel()!;
            run.Tap(ScreenCentre);
            Assert.Equal(State.Playing, run.LevelManager.LevelState);
            run.PressKey(key);
            Assert.Equal(result, run.LevelManager.LevelState);
            run.StepUntilShown(run.Component<CanvasGroup>("Result Screen"), shown: true, "the result screen");
            run.Tap("Continue Button");
            run.StepUntilReady("the next ready screen");
            run.StepUntilShown(run.Component<CanvasGroup>("Ready Screen"), shown: true, "the ready screen again");
            Assert.False(level.IsLoaded);

            // Both rounds are compared with the first census, so handlers that pile up from round
            // to round cannot slip through.
            Assert.Equal(before, HandlerCensus.Of(run));
        }
        run.AssertClean();
    }
}
