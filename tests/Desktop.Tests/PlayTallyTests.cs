/*
 * Checks that PlayTally gathers a run's counts across levels and prints them as one line. Two
 * tests build a small world by hand, attach the tally before any frame runs, and drive
 * LevelManager while frames pass between its calls. The third plays the real game headless, twice
 * with the same seed, and compares the summaries.
 */
using System.Reflection;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Zestra.Core;

namespace Desktop.Tests;

[Collection(GameStaticsCollection.Name)]
public sealed class PlayTallyTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Static game state outlives a world, so it is cleared before the next one is made.
    /// </summary>
    private static World NewWorld()
    {
        GameStatics.Reset();
        return new World();
    }

    /// <summary>What a level's fighting would have counted (the counts have no setter: kills make them).</summary>
    private static EnemiesManager Level(World world, int kills, int coins, int waves)
    {
        var manager = world.CreateObject("Enemies").AddComponent<EnemiesManager>();
        Set(manager, "_killedEnemiesCount", kills);
        Set(manager, "_coinsCount", coins);
        AuthoredFields.Set(manager, "wavesCount", waves);
        return manager;
    }

    /// <summary>
    /// The field is found by its name at run time: renaming it in EnemiesManager still compiles,
    /// but GetField then returns null and this line throws.
    /// </summary>
    private static void Set(object target, string field, int value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);

    [Fact]
    public void ARunWithoutLevelsCountsZeros()
    {
        var world = NewWorld();
        var tally = PlayTally.Attach(world);
        world.Run(20);
        Assert.Equal("waves 0, kills 0, coins 0 (balance 0), pick-ups 0, improvements 0, deaths 0", tally.ToString());
    }

    [Fact]
    public void EachLossIsOneDeathAndEachLevelsCountsOutliveItsScene()
    {
        var world = NewWorld();
        var tally = PlayTally.Attach(world);
        var levels = world.CreateObject("Levels").AddComponent<LevelManager>();
        var first = Level(world, kills: 3, coins: 30, waves: 2);
        world.Run(20);
        // Not started yet: no wave has been reached.
        Assert.Equal(0, tally.WavesReached);

        levels.StartLevel();
        world.Run(20);
        levels.LoseLevel();
        // The world runs on after the loss, so a tally that added a death on every lost frame
        // would end above the expected 2.
        world.Run(40);
        // The first level's manager is gone before the second is made, so its 3 kills and 30 coins
        // must already be in the tally: 3 + 2 = 5 and 30 + 10 = 40 below.
        world.Destroy(first.SceneObject);
        levels.CompleteLevel();
        world.Run(20);
        Level(world, kills: 2, coins: 10, waves: 0);
        levels.StartLevel();
        world.Run(20);
        levels.LoseLevel();
        world.Run(20);

        Assert.Equal(2, tally.Deaths);
        Assert.Equal(5, tally.Kills);
        Assert.Equal(40, tally.Coins);
        Assert.Equal(3, tally.WavesReached);
        Assert.Equal("waves 3, kills 5, coins 40 (balance 0), pick-ups 0, improvements 0, deaths 2", tally.ToString());
    }

    [Fact]
    public void AnAutoplayedRunOfTheRealGameStartsTheLevelAndRepeatsItsSummary()
    {
        (string Tally, bool Played) Run()
        {
            // A folder for each run keeps the second from reading preferences saved by the first,
            // which could change its balance.
            string folder = Directory.CreateTempSubdirectory("zestra-autoplay-").FullName;
            var options = DesktopOptions.Parse(new[] { "--headless", "--autoplay", "--frames", "400", "--seed", "5", "--prefs", Path.Combine(folder, "prefs.json") });
            var output = new StringWriter();
            bool played = false;
            int exit = new HeadlessRunner(options, output, world =>
            {
                GameStart.OpenContent(world, options);
                // Looks at the level on each frame and keeps a true result, so a level that ended
                // before frame 400 still counts as played.
                world.AddStage(FramePlace.EndOfFrame, new Watch(w =>
                    played |= w.Scenes.FindFirst<LevelManager>() is { LevelState: LevelManager.LevelStateType.Playing }));
            }).Run(CancellationToken.None);
            Assert.Equal(0, exit);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            string line = output.ToString().Trim();
            // What follows the marker is compared, up to the end of the output, so the tally has
            // to come last.
            return (line[(line.IndexOf("build list; ", StringComparison.Ordinal) + "build list; ".Length)..], played);
        }

        var first = Run();
        var second = Run();

        Assert.True(first.Played, "the autoplayer never started the level");
        Assert.Matches(@"^waves \d+, kills \d+, coins \d+ \(balance \d+\), pick-ups \d+, improvements \d+, deaths \d+\.$", first.Tally);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Wraps a delegate as a frame stage, which lets a test look at the world from inside the
    /// runner's own loop.
    /// </summary>
    private sealed class Watch(Action<World> check) : IFrameStage
    {
        public void Run(World world) => check(world);
    }
}
