/*
 * Runs the authoring tool, through AuthoringSession and through the AuthoringCli command line,
 * against a fresh ContentCopy per test, so that writes never reach the real content folder.
 * AuthoringSession.Run works out a result holding the original and updated bytes, and the file on
 * disk changes when that result is passed to Save. Tests that chain commands therefore save before
 * the next run or load, which start from the file. Checks are made on raw bytes or on text decoded
 * from them, and loading the result into a new library or world shows that the game can still read
 * it.
 */
using System.Text;
using Authoring;
using Engine;
using Engine.Content;

namespace Content.Tests.Authoring;

/// <summary>
/// The authoring tool on the game's real content: commands run and land in the file, the file still loads,
/// idempotent commands give the same file twice, a dry run and a round trip change nothing, and every
/// unknown name is a clear error.
/// </summary>
public class AuthoringToolTests
{
    /// <summary>
    /// Lists the files from the default content root, while the test opens the same relative path
    /// inside its own copy. Ordinal order keeps the case order the same on each machine, and
    /// forward slashes keep the case names the same on Windows. The build.json at the root is left
    /// out, but a file of that name in a subfolder would be included.
    /// </summary>
    public static TheoryData<string> EveryContentFile()
    {
        var data = new TheoryData<string>();
        string root = GameContent.DefaultRoot;
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative != "build.json") data.Add(relative);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryContentFile))]
    public void ARoundTripWithoutACommandLeavesTheFileByteForByte(string relative)
    {
        using var copy = new ContentCopy();
        byte[] before = copy.Read(relative);

        // The request carries a full path and no object, component or command, so the run has
        // nothing to apply. Saving it anyway shows that Save keeps the bytes too, not just that
        // the result claims to be unchanged.
        var result = AuthoringSession.Run(new AuthoringRequest(copy.PathOf(relative)));
        AuthoringSession.Save(result);

        Assert.False(result.Changed);
        Assert.Equal(before, copy.Read(relative));
    }

    /// <summary>
    /// The rows are file, object, component and command, passed to the tool as plain strings.
    /// Spellings such as CollectComponets are the names being looked up and must stay in step with
    /// the components, because a name that matches no command is an error.
    /// </summary>
    public static TheoryData<string, string, string, string> IdempotentCommands() => new()
    {
        { "scenes/Level_Meadow", "grassSpawner", "GrassSpawner", "SpawnObstacles" },
        { "scenes/Level_Desert", "grassSpawner", "GrassSpawner", "SpawnGrass" },
        { "scenes/Level_Ruins", "grassSpawner", "GrassSpawner", "ClearObstacles" },
        { "scenes/Level_Ruins", "grassSpawner", "GrassSpawner", "ClearGrass" },
        { "scenes/Level_Meadow", "enemies", "EnemiesManager", "SpawnFirstWave" },
        { "scenes/Level_Desert", "Level Context", "LevelSceneContext", "CollectComponents" },
        { "scenes/Main", "hud", "UIHubBehaviour", "CollectComponets" },
        { "templates/Player", "player", "PlayerComponents", "CollectComponets" },
        { "templates/Player", "player", "GunBehaviour", "SaveDefaultWeponParametrs" },
    };

    [Theory]
    [MemberData(nameof(IdempotentCommands))]
    public void AnIdempotentCommandRunTwiceGivesTheFileRunningItOnceGivesAndTheFileStillLoads(string file, string obj, string component, string command)
    {
        using var copy = new ContentCopy();
        string relative = file + ".json";
        var request = new AuthoringRequest(file, obj, component, new[] { command }) { ContentRoot = copy.Root };

        // The first run may or may not change the file, depending on what the content already
        // holds. It is saved so that the second run, made from the same request, starts from the
        // first one's output.
        AuthoringSession.Save(AuthoringSession.Run(request));
        byte[] once = copy.Read(relative);
        var again = AuthoringSession.Run(request);

        // The second result is never saved, so it is compared in memory, and Loads then reads the
        // file as the first run left it. The diff shows a maintainer which lines moved when a
        // command turns out not to repeat itself.
        Assert.False(again.Changed, $"{component}.{command} changed {relative} again:\n" + Diff(once, again.Updated, relative));
        Loads(copy, file);
    }

    [Fact]
    public void CommandsLandInTheFileAndOnlyWhatTheyChangedDiffers()
    {
        using var copy = new ContentCopy();
        const string relative = "scenes/Level_Ruins.json";
        // The file is named here by content path without extension, which needs ContentRoot to
        // point at the copy; otherwise the name would not be tied to this test's folder.
        var cleared = AuthoringSession.Run(new AuthoringRequest("scenes/Level_Ruins", ArenaWriterIds.Spawner, nameof(GrassSpawner),
            new[] { "ClearObstacles", "ClearGrass" }) { ContentRoot = copy.Root });
        Assert.True(cleared.Changed);
        AuthoringSession.Save(cleared);
        string text = Encoding.UTF8.GetString(copy.Read(relative));

        // The rings and the grass are gone from the file, and with them their lists.
        Assert.DoesNotContain("\"ObstaclesList\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\"GrassList\"", text, StringComparison.Ordinal);
        // The pattern requires an id straight after the template name, so it finds placed tufts. A
        // bare reference of the form { "template": "templates/GrassTuft" } may stay, since the
        // spawner needs one to lay grass again.
        Assert.DoesNotContain("templates/GrassTuft\", \"id\"", text, StringComparison.Ordinal);
        // The builder's header comments and everything before the spawner are as they were.
        string original = Encoding.UTF8.GetString(cleared.Original);
        // The spawner's id marks where changes may begin. The text before it is cut from the bytes
        // held in the result, as the file on disk has already been overwritten by now.
        int spawner = original.IndexOf("\"id\": \"grassSpawner\"", StringComparison.Ordinal);
        Assert.StartsWith(original[..spawner], text, StringComparison.Ordinal);
        Assert.StartsWith("// Level arena \"Level_Ruins\"", text, StringComparison.Ordinal);

        // Laying the rings out again puts them back where they were: the seed is the file's.
        var rings = AuthoringSession.Run(new AuthoringRequest("scenes/Level_Ruins", ArenaWriterIds.Spawner, nameof(GrassSpawner),
            new[] { "SpawnObstacles" }) { ContentRoot = copy.Root });
        // The world below reads the scene from disk, so the rings have to be saved before it is
        // opened.
        AuthoringSession.Save(rings);
        var world = new World(new WorldOptions());
        GameContent.Open(world, copy.Root);
        var scene = global::Content.Tests.Scenes.LevelWorld.Load(world, "Level_Ruins");
        var spawnerComponent = scene.FindFirst<GrassSpawner>(includeInactive: true)!;
        // The expected count comes from the loaded component's own numbers, so the check follows
        // the content when it is retuned: 3 steps of 8 obstacles would call for 24 entries.
        Assert.Equal(spawnerComponent.StepsCount * spawnerComponent.ObstcalesCount, spawnerComponent.ObstaclesList!.Count);
        Assert.All(spawnerComponent.ObstaclesList, o => Assert.Same(spawnerComponent.ObstaclesContainer, o.Transform.Parent));
        // The grass was cleared in the first run and only the obstacles were laid out again, so
        // the list must come back empty and not null.
        Assert.Empty(spawnerComponent.GrassList);
    }

    [Fact]
    public void ADryRunPrintsTheDiffAndChangesNothing()
    {
        using var copy = new ContentCopy();
        const string relative = "scenes/Level_Meadow.json";
        byte[] before = copy.Read(relative);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = AuthoringCli.Run(new[] { copy.PathOf(relative), ArenaWriterIds.Spawner, nameof(GrassSpawner), "ClearObstacles", "--dry-run" }, output, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        Assert.Equal(before, copy.Read(relative));
        string diff = output.ToString();
        // The header names the file relative to the content root even though the argument was a
        // full path, and its lines are matched with bare line feeds.
        Assert.StartsWith("--- a/scenes/Level_Meadow.json\n+++ b/scenes/Level_Meadow.json\n@@ -", diff, StringComparison.Ordinal);
        Assert.Contains("\n-        ", diff, StringComparison.Ordinal);
        Assert.Contains("\"ObstaclesList\"", diff, StringComparison.Ordinal);

        var unchanged = new StringWriter();
        // Without a command there is nothing to differ, so the dry run prints one line instead of
        // a diff. Its line ending is normalised because it may follow the platform.
        Assert.Equal(0, AuthoringCli.Run(new[] { copy.PathOf(relative), "--dry-run" }, unchanged, error));
        Assert.Equal("scenes/Level_Meadow.json: no change\n", unchanged.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the arguments, the exit code and a piece of the error text. Code 1 is for a
    /// well-formed request whose names or command can't be used, and code 2 for a command line that
    /// is incomplete or has an unknown option. ToString has its own row beside Mow because it does
    /// exist as a method, and must be refused for not being a command.
    /// </summary>
    public static TheoryData<string[], int, string> Errors() => new()
    {
        { new[] { "scenes/Level_Nowhere", "grassSpawner", "GrassSpawner", "SpawnGrass" }, 1, "No scene or template 'scenes/Level_Nowhere'" },
        { new[] { "scenes/../../secret", "x", "Y", "Z" }, 1, "is neither a file nor a content path" },
        { new[] { "build" }, 1, "build list" },
        { new[] { "scenes/Level_Meadow", "noSuchObject", "GrassSpawner", "SpawnGrass" }, 1, "No object with the id or path 'noSuchObject' in scenes/Level_Meadow.json" },
        { new[] { "scenes/Level_Meadow", "Grass And Rings/Nothing", "GrassSpawner", "SpawnGrass" }, 1, "'Grass And Rings/Nothing'" },
        { new[] { "scenes/Level_Meadow", "grassSpawner", "Sprinkler", "SpawnGrass" }, 1, "'Grass And Rings' in scenes/Level_Meadow.json has no component Sprinkler (it has GrassSpawner)" },
        { new[] { "scenes/Level_Meadow", "grassSpawner", "GrassSpawner", "Mow" }, 1, "GrassSpawner has no editing-time command Mow (its commands: SpawnObstacles, ClearObstacles, Clear, SpawnGrass, ClearGrass)" },
        { new[] { "scenes/Level_Meadow", "grassSpawner", "GrassSpawner", "ToString" }, 1, "GrassSpawner.ToString is not an editing-time command" },
        { new[] { "settings/EnemiesSettings", "x", "Y", "Z" }, 1, "settings asset" },
        { new[] { "scenes/Level_Meadow", "grassSpawner", "GrassSpawner" }, 2, "Name the object, its component and at least one command" },
        { new[] { "scenes/Level_Meadow", "--frobnicate" }, 2, "Unknown or incomplete option --frobnicate" },
        { Array.Empty<string>(), 2, "Name a scene or template" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void UnknownNamesAreClearErrorsAndWriteNothing(string[] args, int expectedCode, string message)
    {
        using var copy = new ContentCopy();
        var output = new StringWriter();
        var error = new StringWriter();
        var full = new List<string>(args);
        // The option is added to every row, so the empty row reaches the tool as two arguments and
        // must still be told to name a scene or template.
        full.AddRange(new[] { "--content", copy.Root });
        // Level_Meadow is the file watched for stray writes because the rows that get as far as an
        // object, component or command name it.
        byte[] meadow = copy.Read("scenes/Level_Meadow.json");

        int code = AuthoringCli.Run(full.ToArray(), output, error);

        Assert.Equal(expectedCode, code);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.Equal(meadow, copy.Read("scenes/Level_Meadow.json"));
    }

    [Fact]
    public void ACommandThatFailsNamesItselfAndLeavesTheFile()
    {
        using var copy = new ContentCopy();
        string path = copy.PathOf("scenes/Level_Desert.json");
        string text = File.ReadAllText(path);
        // Rings with nothing to place them from.
        File.WriteAllText(path, text.Replace("\"Obstacles\": [ { \"template\": \"templates/Rock\" } ]", "\"Obstacles\": []", StringComparison.Ordinal));
        // Read after the edit above, so the comparison is with the emptied list and not with the
        // shipped file. The replaced text must match the file's formatting exactly: if it did not,
        // the rocks would remain and the command would have no reason to fail.
        byte[] before = File.ReadAllBytes(path);
        var error = new StringWriter();

        int code = AuthoringCli.Run(new[] { path, ArenaWriterIds.Spawner, nameof(GrassSpawner), "SpawnObstacles" }, new StringWriter(), error);

        Assert.Equal(1, code);
        Assert.Contains("GrassSpawner.SpawnObstacles failed on 'Grass And Rings'", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Has no assertion of its own: the test fails if the library throws. The content path decides
    /// the route, so scenes/Main goes to CheckScene and templates/Player to LoadTemplate.
    /// </summary>
    private static void Loads(ContentCopy copy, string file)
    {
        var library = new ContentLibrary(new World(new WorldOptions()), copy.Root, GameContent.CreateTypes(), GameContent.CreateResources());
        if (file.StartsWith("scenes/", StringComparison.Ordinal)) library.CheckScene(file);
        else library.LoadTemplate(file);
    }

    private static string Diff(byte[] a, byte[] b, string name) =>
        TextDiff.Unified(Encoding.UTF8.GetString(a), Encoding.UTF8.GetString(b), name, name);

    private static class ArenaWriterIds
    {
        /// <summary>
        /// Taken from the arena writer so that the two can't drift apart. The theory rows and the
        /// search for the id in the file text spell it out, so a new id has to be changed there as
        /// well.
        /// </summary>
        public const string Spawner = global::Content.Arenas.ArenaWriter.GrassSpawnerId;
    }
}
