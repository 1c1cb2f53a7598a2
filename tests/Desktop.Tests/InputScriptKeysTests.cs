/*
 * Keeps the key names of input scripts in step with the places that use them: the engine's `Key`
 * enum, the window's key map, the parser's messages and the list in README.md. Each name is also
 * played through a headless run, where a `KeyWatcher` placed in the world counts the presses and
 * releases the game sees. A key added to the engine therefore has to be added to the map and the
 * README as well.
 */
using Engine;
using Engine.Input;
using Engine.Scenes;

namespace Desktop.Tests;

[Collection(GameStaticsCollection.Name)]
public class InputScriptKeysTests
{
    /// <summary>
    /// One case per name, taken from the list itself, so a new name is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> KeyNames => new(InputScriptKeys.Names);

    [Theory]
    [MemberData(nameof(KeyNames))]
    public void EveryKeyNamePlaysThroughAScript(string name)
    {
        string folder = Directory.CreateTempSubdirectory("zestra-keys-").FullName;
        try
        {
            string script = Path.Combine(folder, "keys.txt");
            // A tap, then a hold under the lower-case name, so both spellings must reach the same
            // key. Both times must fall within the six frames of the run.
            File.WriteAllText(script, $"0.02 key {name}\n0.05 keydown {name.ToLowerInvariant()}\n");
            var options = DesktopOptions.Parse(new[] { "--headless", "--frames", "6", "--input-script", script, "--prefs", Path.Combine(folder, "p.json") });
            KeyWatcher? watcher = null;
            var key = Enum.Parse<Key>(name);

            // The watcher is added while the world is being set up, so it is there to see the
            // first press.
            int exit = new HeadlessRunner(options, TextWriter.Null, world =>
            {
                watcher = world.CreateObject("Key Watcher").AddComponent<KeyWatcher>();
                watcher.Key = key;
            }).Run(CancellationToken.None);

            Assert.Equal(0, exit);
            Assert.Equal(2, watcher!.Presses); // the tap, then the hold
            // Only the tap is released; the held key is still down when the run ends.
            Assert.Equal(1, watcher.Releases);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheWindowMapsEveryKeyToItsOwnDeviceKey()
    {
        var mapped = InputBridge.KeyMap.Select(m => m.Key).ToList();
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();

        // Comparing sorted lists also catches a key mapped twice, which would make the second list
        // longer.
        Assert.Equal(expected.OrderBy(k => k), mapped.OrderBy(k => k));
        // Two keys sharing one device key would leave fewer distinct codes than entries.
        Assert.Equal(mapped.Count, InputBridge.KeyMap.Select(m => m.Raylib).Distinct().Count());
    }

    [Fact]
    public void KeyPressesQueuedByTheWindowMapBackToTheirKeys()
    {
        // The reverse lookup must undo the map for each pair in it.
        foreach (var (key, raylib) in InputBridge.KeyMap) Assert.Equal(key, InputBridge.KeyOf((int)raylib));
        // Codes the game has no key for, and ones outside any table, are no key at all.
        foreach (int code in new[] { 0, -1, (int)Raylib_cs.KeyboardKey.KpEnter, (int)Raylib_cs.KeyboardKey.KeyboardMenu, int.MaxValue })
            Assert.Equal(Key.None, InputBridge.KeyOf(code));
    }

    [Theory]
    [InlineData("escape", "Escape")]
    [InlineData("UPARROW", "UpArrow")]
    [InlineData("digit1", "Digit1")]
    [InlineData("Backquote", "Backquote")]
    public void NamesAreMatchedWithoutRegardToCase(string text, string name)
    {
        // The event holds the engine's spelling, not the script's, so later lookups can compare
        // names exactly.
        var script = InputScript.Parse($"1 keydown {text}", InputBridge.IsKeyName);
        Assert.Equal(name, script.Events[0].Key);
    }

    /// <summary>
    /// A near miss gets suggestions, sometimes two; "Banana" is close to nothing and is sent to the
    /// README instead. "None" and "12" are refused although enum parsing would accept both.
    /// </summary>
    [Theory]
    [InlineData("Up", "line 1: 'Up' is not a key name; did you mean UpArrow?")]
    [InlineData("Esc", "did you mean Escape?")]
    [InlineData("Shift", "did you mean LeftShift or RightShift?")]
    [InlineData("Spcae", "did you mean Space?")]
    [InlineData("PgDown", "did you mean PageDown?")]
    [InlineData("5", "did you mean F5 or Digit5?")]
    [InlineData("Banana", "'Banana' is not a key name; README.md lists the key names.")]
    [InlineData("None", "'None' is not a key name")]
    [InlineData("12", "'12' is not a key name")]
    public void AnUnknownNameIsAnsweredWithTheClosestNames(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse($"1 key {text}", InputBridge.IsKeyName, "demo.txt"));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void TheReadmeListsEveryKeyNameAndNoOther()
    {
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        const string heading = "#### Key names";
        int start = readme.IndexOf(heading, StringComparison.Ordinal);
        Assert.True(start >= 0, $"README.md has no '{heading}' section");
        // The section ends at the next line that starts with a heading mark, of any level, or at
        // the end of the file when there is none.
        int end = readme.IndexOf("\n#", start + heading.Length, StringComparison.Ordinal);
        string section = readme[(start + heading.Length)..(end < 0 ? readme.Length : end)];

        // The names are the list items of the section, in the engine's order.
        var listed = section.Split('\n').Where(line => line.StartsWith("- ", StringComparison.Ordinal))
            .SelectMany(line => System.Text.RegularExpressions.Regex.Matches(line, "`([A-Za-z0-9]+)`").Select(m => m.Groups[1].Value))
            .ToList();

        // Order counts too: the README has to list the names in the same sequence.
        Assert.Equal(InputScriptKeys.Names, listed);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder the tests run in until one holds both README.md and src; asking
        // for both avoids stopping at a subfolder that only has a README.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return dir.FullName;
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Counts the frames in which its key went down or came up, so a key held over several frames
    /// adds one press.
    /// </summary>
    private sealed class KeyWatcher : Behaviour
    {
        public Key Key { get; set; }
        public int Presses { get; private set; }
        public int Releases { get; private set; }

        protected override void OnFrame()
        {
            if (World.Input.GetKeyDown(Key)) Presses++;
            if (World.Input.GetKeyUp(Key)) Releases++;
        }
    }
}
