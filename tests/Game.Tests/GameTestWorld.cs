using Engine;
using Engine.Scenes;

namespace Game.Tests;

/// <summary>
/// A headless world for game tests: a recorded log, a preference file in a temporary folder (kept across
/// <see cref="Restart"/> so persistence can be checked) and fixed 1/60 s steps.
/// </summary>
internal sealed class GameTestWorld : IDisposable
{
    public const float Frame60 = 1f / 60f;

    private readonly string _folder;

    /// <param name="developmentBuild">Whether development-only controls are live.</param>
    public GameTestWorld(int? seed = 1, bool developmentBuild = false)
    {
        DevelopmentBuild = developmentBuild;
        _folder = Path.Combine(Path.GetTempPath(), "zestra-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Seed = seed;
        World = Create();
    }

    /// <summary>The world's chosen seed; null leaves the generator to the game.</summary>
    public int? Seed { get; }
    public bool DevelopmentBuild { get; }
    public World World { get; private set; }
    public RecordingLogSink Sink { get; private set; } = new();
    public string PrefsPath => Path.Combine(_folder, "prefs.json");

    /// <summary>Quits the current world (saving preferences) and starts a new one on the same preference file.</summary>
    public World Restart()
    {
        World.Quit();
        World = Create();
        return World;
    }

    public void Step(int frames = 1, float realDelta = Frame60)
    {
        for (int i = 0; i < frames; i++) World.Step(realDelta);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            World.Step(Frame60);
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"Not reached within {maxFrames} frames: {what ?? "condition"}");
    }

    /// <summary>An object in the default scene that starts inactive, so components can be wired before any hook runs.</summary>
    public SceneObject Inactive(string name, Transform? parent = null)
    {
        var obj = World.CreateObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    public void Dispose()
    {
        if (!World.HasQuit) World.Quit();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private World Create()
    {
        var log = new Log();
        Sink = new RecordingLogSink();
        log.AddSink(Sink);
        return new World(new WorldOptions { Log = log, PrefsPath = PrefsPath, Seed = Seed, DevelopmentBuild = DevelopmentBuild });
    }
}
