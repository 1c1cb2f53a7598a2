/*
 * Runs a real World whose preferences live in a temporary folder and checks at which moments they
 * reach the disk. AddHooks attaches a Behaviour whose callbacks a test sets, which lets it change
 * preferences or throw in the middle of a frame or during quit. OnDisk then opens a separate store
 * on the file, so it sees what was written and not what the world holds in memory. The worlds from
 * NewWorld log to one shared sink, where the warnings are counted.
 */
using Engine.Scenes;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>How a running world puts its preferences on disk: at the end of each frame that changed one, and at quit.</summary>
public sealed class WorldSavingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("world-saving-").FullName;
    private readonly RecordingLogSink _sink = new();
    private readonly string _path;
    private readonly World _world;

    public WorldSavingTests()
    {
        _path = Path.Combine(_folder, PreferenceStore.FileName);
        _world = NewWorld(_path);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private World NewWorld(string path)
    {
        var log = new Log();
        log.AddSink(_sink);
        return new World(new WorldOptions { Log = log, PrefsPath = path });
    }

    private Hooks AddHooks() => _world.CreateObject("hooks").AddComponent<Hooks>();

    /// <summary>
    /// Null means that the key is not in the file or that there is no file. The store gets a log
    /// without a sink, so looking at the disk adds nothing to the warnings under test.
    /// </summary>
    private int? OnDisk(string key, string? path = null)
    {
        var store = new PreferenceStore(path ?? _path, new Log());
        return store.HasKey(key) ? store.GetInt(key) : null;
    }

    [Fact]
    public void AChangeDuringAFrameIsOnDiskWhenTheFrameEndsAndNotBefore()
    {
        var hooks = AddHooks();
        _world.Step(TestWorld.Frame60);
        // Starts at -1 so that null afterwards proves the hook ran and found nothing on disk.
        int? midFrame = -1;
        hooks.Frame = world =>
        {
            world.Prefs.SetInt("Level", 2);
            // An explicit Save inside a frame does not write yet: the file gets one write at the
            // end, with the last value, 3.
            world.Prefs.Save();
            midFrame = OnDisk("Level");
            world.Prefs.SetInt("Level", 3);
            world.Prefs.Save();
            // The hook removes itself, so the later frames change nothing.
            hooks.Frame = null;
        };

        _world.Step(TestWorld.Frame60);

        Assert.Null(midFrame);
        Assert.Equal(3, OnDisk("Level"));

        // Frames that change nothing write nothing.
        File.Delete(_path);
        _world.Run(3);
        Assert.False(File.Exists(_path));
        _sink.AssertClean();
    }

    /// <summary>
    /// Each case sets Level to 2 and then throws, at three points: in a frame, in a component's
    /// quit hook and in a Quitting handler.
    /// </summary>
    public static TheoryData<string, Action<Hooks, World>> Faults => new()
    {
        { "a frame hook throws", (hooks, world) =>
            {
                hooks.Frame = w => { w.Prefs.SetInt("Level", 2); throw new InvalidOperationException("frame fault"); };
                world.Step(TestWorld.Frame60);
            }
        },
        { "a quit hook throws", (hooks, world) =>
            {
                hooks.Quit = w => { w.Prefs.SetInt("Level", 2); throw new InvalidOperationException("quit fault"); };
                world.Quit();
            }
        },
        { "a quitting handler throws", (hooks, world) =>
            {
                world.Quitting += () => { world.Prefs.SetInt("Level", 2); throw new InvalidOperationException("quitting fault"); };
                world.Quit();
            }
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void WhatWasChangedBeforeAFaultIsSavedAndTheFaultGoesOn(string what, Action<Hooks, World> fault)
    {
        _ = what;
        var hooks = AddHooks();
        _world.Step(TestWorld.Frame60);

        // The exception reaches the caller of Step or Quit, so saving on the way out must not
        // swallow it.
        Assert.Throws<InvalidOperationException>(() => fault(hooks, _world));

        Assert.Equal(2, OnDisk("Level"));
    }

    [Fact]
    public void QuitAfterAFaultyQuitIsRefusedQuietlyAndTheWorldTakesNoMoreFrames()
    {
        var hooks = AddHooks();
        _world.Step(TestWorld.Frame60);
        hooks.Quit = _ => throw new InvalidOperationException("quit fault");

        Assert.Throws<InvalidOperationException>(_world.Quit);
        // The throwing hook is still in place, so a quiet return shows that a second Quit does not
        // run it again.
        _world.Quit();

        Assert.True(_world.HasQuit);
        Assert.Throws<InvalidOperationException>(() => _world.Step(TestWorld.Frame60));
    }

    [Fact]
    public void AFailingDiskWarnsOnceWhileTheFramesGoOnAndTheValuesWaitForTheNextChangeOrQuit()
    {
        string blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, PreferenceStore.FileName);
        var world = NewWorld(path);
        var hooks = world.CreateObject("hooks").AddComponent<Hooks>();
        // Changes a value in each frame, so 30 frames give 30 reasons to save against a folder
        // that cannot be made, and still one warning.
        hooks.Frame = w => w.Prefs.SetInt("Coins", w.Prefs.GetInt("Coins") + 1);

        world.Run(30);

        var warning = Assert.Single(_sink.WarningsAndErrors);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal(30, world.Prefs.GetInt("Coins"));

        // Without a change the frames do not try again; the next change does.
        hooks.Frame = null;
        File.Delete(blocker);
        world.Run(3);
        Assert.False(File.Exists(path));
        // One change in one frame, which is enough to make the world try the disk again.
        hooks.Frame = w => { w.Prefs.SetInt("Coins", 100); hooks.Frame = null; };
        world.Step(TestWorld.Frame60);
        Assert.Equal(100, OnDisk("Coins", path));

        // And quit tries again whatever happened since.
        Directory.Delete(blocker, recursive: true);
        File.WriteAllText(blocker, "");
        // The save at the end of this frame fails, giving the second warning. The value 200 then
        // waits in memory, and Quit writes it without a further change.
        hooks.Frame = w => { w.Prefs.SetInt("Coins", 200); hooks.Frame = null; };
        world.Step(TestWorld.Frame60);
        File.Delete(blocker);
        world.Quit();
        Assert.Equal(200, OnDisk("Coins", path));
        Assert.Equal(2, _sink.WarningsAndErrors.Count);
    }

    /// <summary>
    /// Callbacks are looked up at each call, so a test may set or clear them between frames or from
    /// inside the callback. A null one does nothing.
    /// </summary>
    public sealed class Hooks : Behaviour
    {
        public Action<World>? Frame { get; set; }
        public Action<World>? Quit { get; set; }

        protected override void OnFrame() => Frame?.Invoke(World);

        protected override void OnAppQuit() => Quit?.Invoke(World);
    }
}
