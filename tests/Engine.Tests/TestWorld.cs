using Engine.Scenes;
using Engine.Tests.Scenes;

namespace Engine.Tests;

/// <summary>
/// A headless world with a recorded log and a trace that <see cref="Scenes.Recorder"/> behaviours write
/// their hooks to. The world's root container binds this fixture so recorders can find the trace.
/// </summary>
internal sealed class TestWorld
{
    public const float Frame60 = 1f / 60f;

    public TestWorld()
    {
        var log = new Log();
        log.AddSink(Sink);
        World = new World(new WorldOptions { Log = log });
        World.RootContainer.BindInstance(this);
    }

    public World World { get; }
    public RecordingLogSink Sink { get; } = new();
    public List<string> Trace { get; } = new();

    /// <summary>Physics-step hooks are left out of the trace unless asked for; most tests are not about them.</summary>
    public bool TracePhysics { get; set; }

    public void Step(int frames = 1, float realDelta = Frame60)
    {
        for (int i = 0; i < frames; i++) World.Step(realDelta);
    }

    /// <summary>The trace so far, which is then cleared.</summary>
    public string[] Drain()
    {
        var entries = Trace.ToArray();
        Trace.Clear();
        return entries;
    }

    /// <summary>An object in the default scene that is inactive from the start, so components can be set up before any hook runs.</summary>
    public SceneObject Inactive(string name, Transform? parent = null)
    {
        var obj = World.CreateObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>An active object with one recorder on it.</summary>
    public Recorder Recorded(string name, Transform? parent = null) =>
        World.CreateObject(name, parent).AddComponent<Recorder>();

    public static TestWorld Of(World world) =>
        world.RootContainer.TryResolve(typeof(TestWorld), out var found) && found is TestWorld t
            ? t
            : throw new InvalidOperationException("The world was not made by TestWorld.");
}
