using System.Numerics;
using Engine.UI;
using Zestra.Core;
using State = Zestra.Core.LevelManager.LevelStateType;

namespace Content.Tests.EndToEnd;

/// <summary>The score and the best score of real runs, as the result card shows them and the preference file keeps them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ScoreTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);

    [Fact]
    public void The_result_card_shows_the_stored_score_and_best_and_a_lower_second_run_after_a_relaunch_keeps_the_best()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        Assert.Equal(("1", "2"), (run.Text("Current Level Text"), run.Text("Next Level Text")));

        // The first run: the idle player's pistol kills some of the first wave before the wave wins.
        run.Tap(ScreenCentre);
        LoseByTheWave(run);
        var scores = run.Find<ScoreManager>();
        var enemies = run.Find<EnemiesManager>();
        int first = scores.Score;
        Assert.True(enemies.KilledEnemiesCount > 0, "the pistol killed nobody");
        // All in the first wave: each kill scores its cost once.
        Assert.Equal(enemies.CoinsCount, first);
        AssertCardShows(run, first, first);

        // Continuing after a loss resets the score; the card's count follows it down, the best stays.
        run.Tap("Continue Button");
        run.StepUntilReady("the level again");
        Assert.Equal(0, scores.Score);
        run.Step(30);
        Assert.Equal(("Score: 0", $"Best: {first}"), (run.Text("Score Text"), run.Text("Best Score Text")));

        // A new launch reads the best back; an unarmed run scores nothing and leaves it alone.
        run.Restart();
        run.StepUntilReady();
        Assert.Equal(first, run.Find<ScoreManager>().BestScore);
        run.StartUnarmed(ScreenCentre);
        LoseByTheWave(run);
        Assert.Equal(0, run.Find<ScoreManager>().Score);
        AssertCardShows(run, 0, first);
        run.AssertClean();
    }

    private static void LoseByTheWave(GameRun run)
    {
        var health = run.Find<PlayerComponents>().HealthController!;
        run.StepUntil(() => health.Health <= 0f, "the enemies kill the idle player", maxFrames: 60 * 60);
        run.StepUntil(() => run.LevelManager.LevelState == State.Lost, "the level is lost");
        run.StepUntilShown(run.Component<CanvasGroup>("Result Screen"), shown: true, "the result screen");
        var panel = run.Component<ScorePanel>("Score");
        run.StepUntil(() => !panel.IsCounting, "the score counts to its value");
    }

    private static void AssertCardShows(GameRun run, int score, int best)
    {
        var scores = run.Find<ScoreManager>();
        Assert.Equal(score, scores.Score);
        Assert.Equal(best, scores.BestScore);
        Assert.Equal(best, run.World.Prefs.GetInt(ScoreManager.BEST_SCORE_KEY, -1));
        Assert.Equal($"Score: {score}", run.Text("Score Text"));
        Assert.Equal($"Best: {best}", run.Text("Best Score Text"));
    }
}
