/*
 * Plays the game headless twice in one process and compares what the two runs went through, so
 * anything the first leaves behind in statics would show as a difference. Run gives each game a
 * fresh preference folder and 150 frames, adds a Timeline object beside the game's content and
 * returns the changes it noted. The test compares the two lists entry by entry, frame numbers
 * included.
 */
using Engine.Scenes;
using Zestra.Core;

namespace Desktop.Tests;

[Collection(GameStaticsCollection.Name)]
public sealed class RepeatedRunTests
{
    /// <summary>Writes each change of the loaded scenes and the level state, with its frame.</summary>
    private sealed class Timeline : Behaviour
    {
        public readonly List<string> Changes = new();
        private int _frame;

        protected override void OnFrame()
        {
            _frame++;
            var names = new List<string>();
            foreach (var scene in World.Scenes.Loaded) names.Add(scene.Name);
            var manager = World.Scenes.FindFirst<LevelManager>(includeInactive: true);
            string now = string.Join(" ", names) + " / " + (manager?.LevelState.ToString() ?? "no level manager");
            // The frame prefix stays out of the comparison, so a state that lasts for many frames
            // adds one entry.
            if (Changes.Count == 0 || !Changes[^1].EndsWith(now, StringComparison.Ordinal)) Changes.Add($"{_frame}: {now}");
        }
    }

    private static List<string> Run()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-repeat-").FullName;
        var options = DesktopOptions.Parse(new[] { "--headless", "--frames", "150", "--prefs", Path.Combine(folder, "prefs.json") });
        Timeline? timeline = null;
        int exit = new HeadlessRunner(options, TextWriter.Null, world =>
        {
            GameStart.OpenContent(world, options);
            var obj = world.CreateObject("Timeline");
            // The recorder has to outlast the scene changes it is there to note.
            world.Scenes.KeepAcrossUnloads(obj);
            timeline = obj.AddComponent<Timeline>();
        }).Run(CancellationToken.None);
        Assert.Equal(0, exit);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return timeline!.Changes;
    }

    [Fact]
    public void A_second_game_in_the_same_process_starts_up_as_the_first_did()
    {
        var first = Run();
        var second = Run();

        // Two runs that both stalled early would be equal too, so the first must reach the level
        // scene.
        Assert.Contains(first, change => change.Contains("Level_Meadow", StringComparison.Ordinal));
        Assert.Equal(first, second);
    }
}
