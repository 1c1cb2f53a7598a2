/*
 * Checks that opening the content finds faults in any of its files, not just in the scene that
 * would be loaded first. Each entry in Damages is put into a temporary copy of the real content,
 * and GameContent.Open must then throw a message that starts with the file and the place in it. A
 * last test opens the undamaged content and runs the check again.
 */
using Content;
using Engine;
using Engine.Content;

namespace Content.Tests.Scenes;

public class GameContentTests
{
    /// <summary>A fault put into a copy of the real content: the text to replace in a file, what replaces it, and where the message must point.</summary>
    public sealed record Damage(string File, string Find, string Replace, string Message);

    /// <summary>
    /// The keys are the case names. Each text to find must match its file to the letter, and the
    /// expected places count objects and components by position, so reordering or reformatting the
    /// content means updating entries here. Replacing "meshes/ with "meshes/No, for example, turns
    /// meshes/Plane into meshes/NoPlane. Filling the table reads a settings file through
    /// LevelDatas, so a missing file fails the whole class.
    /// </summary>
    private static readonly Dictionary<string, Damage> Damages = new()
    {
        ["a level that is not JSON"] = new("scenes/Level_Desert.json", "\"fogStart\": 18", "\"fogStart\": 18 18",
            "scenes/Level_Desert.json at $.objects[0].components[0].fields"),
        ["an unknown component in a level"] = new("scenes/Level_Desert.json", "\"type\": \"SceneEnvironment\"", "\"type\": \"SceneEnviroment\"",
            "scenes/Level_Desert.json at $.objects[0].components[0].type: unknown type 'SceneEnviroment' (did you mean SceneEnvironment"),
        ["a field of the wrong kind in a level"] = new("scenes/Level_Desert.json", "\"fogStart\": 18", "\"fogStart\": \"near\"",
            "scenes/Level_Desert.json at $.objects[0].components[0].fields.fogStart: expected a number, found a string"),
        ["an unknown resource in the last scene"] = new("scenes/Showcase.json", "\"resource\": \"meshes/", "\"resource\": \"meshes/No",
            "scenes/Showcase.json at $.objects[3].components[0].fields.mesh.resource: unknown resource 'meshes/NoPlane'"),
        ["an enemy template without its agent"] = new("templates/Enemy_Walker.json", "\"agent\": { \"ref\": \"agent\" },", "",
            "templates/Enemy_Walker.json at $.root.components[2].fields.agent: an enemy needs its navigation agent"),
        ["an enemy template without its hit collider"] = new("templates/Enemy_Brute.json", "\"collider\": { \"ref\": \"hit\" },", "",
            "templates/Enemy_Brute.json at $.root.components[2].fields.collider: an enemy needs its hit collider"),
        ["enemy stats without a level"] = new("settings/EnemiesSettings.json", LevelDatas, "\"LevelDatas\": [] } }",
            "settings/EnemiesSettings.json at $.fields.LevelDatas: needs at least one entry"),
        ["a wave's enemy level beyond the stats"] = new("settings/EnemiesSpawnSettings.json", "\"Level\": 4 }", "\"Level\": 6 }",
            "settings/EnemiesSpawnSettings.json at $.fields.WaveDatas[4].Enemies[2].Level: level 6 is beyond the stats of Brute"),
        ["a player without its move settings"] = new("templates/Player.json", "\"moveSettings\": { \"asset\": \"settings/PlayerMoveSettings\" }", "\"moveSettings\": null",
            "templates/Player.json at $.root.components[5].fields.moveSettings: the player needs its PlayerMoveSettings"),
    };

    /// <summary>Every level of the real enemy stats, as the file writes them.</summary>
    private static string LevelDatas
    {
        get
        {
            string text = File.ReadAllText(Path.Combine(GameContent.DefaultRoot, "settings", "EnemiesSettings.json"));
            // Cuts from the key to the file's last brace, so the text includes the braces that
            // close the outer objects. That is why its replacement ends in "} }": it has to close
            // them again.
            int at = text.IndexOf("\"LevelDatas\"", StringComparison.Ordinal);
            return text[at..(text.LastIndexOf('}') + 1)];
        }
    }

    /// <summary>
    /// Only the names are passed on; the test looks up the rest.
    /// </summary>
    public static TheoryData<string> DamageNames => new(Damages.Keys);

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void ABrokenSceneAfterTheFirstIsFoundWhenTheContentOpens(string name)
    {
        var damage = Damages[name];
        string root = CopyOfTheContent();
        try
        {
            string file = Path.Combine(root, damage.File);
            string text = File.ReadAllText(file);
            // Reports an entry that no longer fits the content. Without it the replacement would
            // fail on an index of -1 instead.
            Assert.Contains(damage.Find, text);
            File.WriteAllText(file, ReplaceFirst(text, damage.Find, damage.Replace));
            var world = new World(new WorldOptions());

            // No scene is loaded here, so the fault must be found by Open itself.
            var error = Assert.Throws<ContentException>(() => GameContent.Open(world, root));

            // Compares the start only, so the message may go on, for instance with further
            // suggestions.
            Assert.StartsWith(damage.Message, error.Message);
            Assert.DoesNotContain('\n', error.Message);
            Assert.Equal(0, world.Scenes.Count); // found before anything was built
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void TheGamesContentPassesTheCheck()
    {
        var world = new World(new WorldOptions());

        // Open throws on a fault, so getting a library back is already part of the result.
        var library = GameContent.Open(world);

        Assert.True(world.Scenes.BuildList.Count >= 5);
        library.CheckBuildList(world.Scenes); // again, with every template and asset now cached
    }

    /// <summary>
    /// Copies the JSON files only and keeps their relative paths, because the damages and the
    /// references in the content rely on them. The caller deletes the folder.
    /// </summary>
    private static string CopyOfTheContent()
    {
        string root = Directory.CreateTempSubdirectory("zestra-content-").FullName;
        foreach (var file in Directory.EnumerateFiles(GameContent.DefaultRoot, "*.json", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(GameContent.DefaultRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return root;
    }

    /// <summary>
    /// Changes only the first match, since string.Replace would damage every one and the expected
    /// place might no longer be the first reported. The text must be present.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
