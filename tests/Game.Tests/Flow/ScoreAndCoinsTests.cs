/*
 * Checks the coin balance of ResourceController and the score and best score of ScoreManager in a
 * headless world whose preferences live in a file. The usual path is to create the component
 * through CreateCoins or CreateScore, subscribe to its events and then write its properties, so
 * the counters miss whatever happens during creation. Stored values are read from the live
 * preferences, from a second store opened on the same file, or from the world that Restart opens
 * on that file after quitting the old one.
 */
using Zestra.Core;

namespace Game.Tests.Flow;

public sealed class ScoreAndCoinsTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ResourceController CreateCoins(int? defaultCoins = null)
    {
        // The object stays inactive until the authored default is set, because activation runs the
        // component's hooks. With null the component keeps its own default, which the tests below
        // show to be 50.
        var obj = _world.Inactive("Coins");
        var coins = obj.AddComponent<ResourceController>();
        if (defaultCoins is int value) Authored.Set(coins, "_defaultLevelCoins", value);
        obj.SetActive(true);
        return coins;
    }

    private ScoreManager CreateScore() => _world.World.CreateObject("Score").AddComponent<ScoreManager>();

    [Theory]
    [InlineData(null, 50)]
    [InlineData(120, 120)]
    public void First_launch_balance_is_the_default_and_nothing_is_written(int? authored, int expected)
    {
        var coins = CreateCoins(authored);
        int changes = 0;
        coins.OnCoinsCountChanged += () => changes++;

        Assert.Equal(expected, coins.Coins);
        Assert.Equal(0, changes);
        // Reading the balance leaves the key absent, so a launch that only looks at the coins does
        // not turn the default into a stored value.
        Assert.False(_world.World.Prefs.HasKey("Coins"));
    }

    [Fact]
    public void Each_write_is_stored_saved_and_announced_once()
    {
        var coins = CreateCoins();
        int changes = 0;
        coins.OnCoinsCountChanged += () => changes++;

        // One compound assignment is one read and one write: 50 is read, 55 is written, and the
        // event is raised once.
        coins.Coins += 5;

        Assert.Equal(55, coins.Coins);
        Assert.Equal(1, changes);
        // Saved at once: a fresh store on the same file, without any quit, sees it.
        var reread = new Engine.Storage.PreferenceStore(_world.PrefsPath, new Engine.Log());
        Assert.Equal(55, reread.GetInt("Coins"));
    }

    [Fact]
    public void Writes_accept_any_value_and_announce_even_without_change()
    {
        var coins = CreateCoins();
        int changes = 0;
        coins.OnCoinsCountChanged += () => changes++;

        // Neither a floor at zero nor an equality check applies, so the repeated -30 raises the
        // event again and the count reaches 2.
        coins.Coins = -30;
        coins.Coins = -30;

        Assert.Equal(-30, coins.Coins);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void AddCoins_adds_exactly_one_hundred()
    {
        var coins = CreateCoins();
        coins.AddCoins();
        Assert.Equal(150, coins.Coins);
    }

    [Fact]
    public void The_balance_survives_a_restart()
    {
        CreateCoins().Coins = 77;
        var world = _world.Restart();
        // This controller gets no authored default and would start at 50, so 77 can only have come
        // from the preference file.
        Assert.Equal(77, world.CreateObject("Coins").AddComponent<ResourceController>().Coins);
    }

    [Fact]
    public void First_launch_best_score_is_zero()
    {
        var score = CreateScore();
        int rises = 0;
        score.OnBestScoreChange += () => rises++;
        Assert.Equal(0, score.BestScore);
        Assert.Equal(0, score.Score);
        Assert.False(_world.World.Prefs.HasKey("BestScore"));
    }

    [Fact]
    public void A_score_above_the_best_raises_the_best_before_later_score_handlers_run()
    {
        var score = CreateScore();
        // Takes the best from 0 to 10 before any handler is attached, so the list records only the
        // step to 12.
        score.Score = 10;
        var seen = new List<string>();
        score.OnBestScoreChange += () => seen.Add("best:" + score.BestScore);
        score.OnScoreChange += () => seen.Add("score:" + score.Score + "/" + score.BestScore);

        score.Score = 12;

        Assert.Equal(12, score.BestScore);
        Assert.Equal(12, _world.World.Prefs.GetInt("BestScore"));
        // The best is raised while the score change is being announced, so a score handler added
        // later already reads 12 for both values.
        Assert.Equal(new[] { "best:12", "score:12/12" }, seen);
    }

    [Fact]
    public void Resetting_the_score_keeps_the_best()
    {
        var score = CreateScore();
        score.Score = 12;
        int rises = 0, scoreChanges = 0;
        score.OnBestScoreChange += () => rises++;
        score.OnScoreChange += () => scoreChanges++;

        // Each write announces the score, even the second 0 that changes nothing, while the best
        // stays silent because 0 is not above 12.
        score.Score = 0;
        score.Score = 0;

        Assert.Equal(12, score.BestScore);
        Assert.Equal(0, rises);
        Assert.Equal(2, scoreChanges);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(12)]
    public void The_best_score_never_falls_or_repeats(int written)
    {
        var score = CreateScore();
        score.BestScore = 12;
        int rises = 0;
        score.OnBestScoreChange += () => rises++;

        // Only a strictly greater value is accepted: 5 is below 12 and 12 is equal, so both are
        // ignored without an event.
        score.BestScore = written;

        Assert.Equal(12, score.BestScore);
        Assert.Equal(0, rises);
    }

    [Fact]
    public void Creation_drops_earlier_score_handlers_and_restores_the_stored_best()
    {
        _world.World.Prefs.SetInt("BestScore", 40);
        var obj = _world.Inactive("Score");
        var score = obj.AddComponent<ScoreManager>();
        int early = 0, rises = 0;
        score.OnScoreChange += () => early++;
        score.OnBestScoreChange += () => rises++;

        // Activation discards the score handler added above but keeps the best-score handler,
        // which hears the stored 40 replace 0 as its single rise. The later score of 3 is below 40
        // and adds none.
        obj.SetActive(true);
        score.Score = 3;

        Assert.Equal(40, score.BestScore);
        Assert.Equal(1, rises);
        Assert.Equal(0, early);
        Assert.Equal(40, _world.World.Prefs.GetInt("BestScore"));
    }

    [Fact]
    public void The_best_score_survives_a_restart_but_the_score_does_not()
    {
        var score = CreateScore();
        score.Score = 25;
        var world = _world.Restart();
        var next = world.CreateObject("Score").AddComponent<ScoreManager>();
        // Writing the score of 25 also raised and stored the best, which is the value that comes
        // back here.
        Assert.Equal(25, next.BestScore);
        Assert.Equal(0, next.Score);
    }
}
