/*
 * Runs the built game as a process of its own and checks its exit code, output and preference file
 * after a stop signal or an unusable --prefs path. The signal test plays an input script that wins
 * a level, waits in ProgressWatch until the file holds level 2 and only then sends the signal.
 * SIGTERM, SIGHUP and SIGINT must lead to an orderly quit with code 0, while SIGKILL cannot be
 * caught, so the traces of a quit must be missing.
 */
using System.Text.Json;
using Engine;
using Engine.Storage;

namespace Desktop.Tests;

/// <summary>How the built game ends when it is told to stop, and what it leaves on disk.</summary>
public sealed class StopSignalTests : IDisposable
{
    private const int Hangup = 1;
    private const int Interrupt = 2;
    /// <summary>
    /// Also part of the expected exit code: a killed game reports 128 + 9 = 137.
    /// </summary>
    private const int Kill = 9;
    private const int Terminate = 15;

    // Start the level, win it with the development key, then CONTINUE: the level number is stored.
    private const string WinScript = "1.0 click 270 700\n2.0 key F5\n3.5 click 270 680\n";

    private readonly string _folder = Directory.CreateTempSubdirectory("zestra-signals-").FullName;
    private readonly string _prefs;

    public StopSignalTests()
    {
        _prefs = Path.Combine(_folder, PreferenceStore.FileName);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SignalTheory]
    [InlineData("SIGTERM", Terminate, 0, true)]
    [InlineData("SIGHUP", Hangup, 0, true)]
    [InlineData("SIGINT", Interrupt, 0, true)]
    [InlineData("SIGKILL", Kill, 128 + Kill, false)]
    public void ASignalAfterProgressLeavesItOnDiskAndThePoliteOnesRunTheQuit(string name, int signal, int exitCode, bool quits)
    {
        // The name only labels the case in the test report; the discard counts as a use of the
        // parameter.
        _ = name;
        string script = Path.Combine(_folder, "win.txt");
        File.WriteAllText(script, WinScript);
        // Declared before the game, so it is watching before the first write and is disposed after
        // the game.
        using var progress = new ProgressWatch(_prefs);
        using var game = new BuiltGame("--headless", "--fps", "0", "--prefs", _prefs, "--input-script", script);
        game.WaitForOutput("Running headless until stopped");

        // The level is won and stored while the game runs on: it is on disk before any quit.
        progress.WaitForLevel(2, game);
        game.Signal(signal);

        Assert.Equal(exitCode, game.WaitForExit());
        var store = new PreferenceStore(_prefs, new Log());
        Assert.Equal(2, store.GetInt("Level"));

        // Only the quit moment stores the level scene last played.
        Assert.Equal(quits, store.HasKey("lastPlayedRandomLevel"));
        Assert.Equal(quits, game.Output.Contains("Ran ", StringComparison.Ordinal));
        if (quits) Assert.Equal("", game.Errors);
    }

    [Fact]
    public void APreferencePathThatIsAFolderExitsWithOneLine()
    {
        using var game = new BuiltGame("--headless", "--frames", "1", "--prefs", _folder);

        Assert.Equal(2, game.WaitForExit());
        Assert.Equal($"Option --prefs: '{_folder}' is a folder, not a regular file, so it cannot hold preferences.", game.Errors.TrimEnd());
        // The refused folder must stay untouched, with no preference or temporary file left in it.
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    /// <summary>Tells when the preference file on disk holds a level number.</summary>
    private sealed class ProgressWatch : IDisposable
    {
        private readonly string _path;
        private readonly FileSystemWatcher _watcher;
        /// <summary>
        /// Starts at 0 and gains a permit per file event, so an event that falls between reading
        /// the file and waiting is kept, and the wait returns at once.
        /// </summary>
        private readonly SemaphoreSlim _changed = new(0);

        public ProgressWatch(string path)
        {
            _path = path;
            _watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!, Path.GetFileName(path))
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite,
            };
            // All three events wake the waiter, so it does not matter whether the file is written
            // in place or renamed over the old one.
            _watcher.Created += (_, _) => _changed.Release();
            _watcher.Renamed += (_, _) => _changed.Release();
            _watcher.Changed += (_, _) => _changed.Release();
            _watcher.EnableRaisingEvents = true;
        }

        public void WaitForLevel(int level, BuiltGame game)
        {
            // Reads before it waits, so a level already stored needs no event. A permit only means
            // "look again", and spare ones cost another read. Patience limits each wait, not the
            // loop as a whole.
            while (Level() != level)
            {
                if (!_changed.Wait(BuiltGame.Patience))
                    throw new TimeoutException($"Level {level} never reached '{_path}'. Output:\n{game.Output}\nErrors:\n{game.Errors}");
            }
        }

        public void Dispose()
        {
            _watcher.Dispose();
            _changed.Dispose();
        }

        /// <summary>
        /// Null while the file is missing or has no "Level" under "int"; null equals no wanted
        /// level, so the waiting goes on.
        /// </summary>
        private int? Level()
        {
            if (!File.Exists(_path)) return null;
            using var document = JsonDocument.Parse(File.ReadAllBytes(_path));
            return document.RootElement.GetProperty("int").TryGetProperty("Level", out var value) ? value.GetInt32() : null;
        }
    }
}
