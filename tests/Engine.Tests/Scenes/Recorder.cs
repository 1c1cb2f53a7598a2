using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// Writes every hook it receives to its world's <see cref="TestWorld.Trace"/> as "label.Hook", then
/// runs <see cref="OnHook"/> so a test can act from inside a hook.
/// </summary>
internal class Recorder : Behaviour
{
    /// <summary>Name in the trace; the object's name when null.</summary>
    public string? Label { get; set; }

    public Action<string>? OnHook { get; set; }

    protected void Note(string hook)
    {
        var test = TestWorld.Of(World);
        if (hook != "PhysicsStep" || test.TracePhysics) test.Trace.Add($"{Label ?? Name}.{hook}");
        OnHook?.Invoke(hook);
    }

    protected override void OnCreated() => Note("Created");
    protected override void OnActivated() => Note("Activated");
    protected override void OnFirstFrame() => Note("FirstFrame");
    protected override void OnFrame() => Note("Frame");
    protected override void OnPhysicsStep() => Note("PhysicsStep");
    protected override void OnAfterFrame() => Note("AfterFrame");
    protected override void OnDeactivated() => Note("Deactivated");
    protected override void OnDestroyed() => Note("Destroyed");
    protected override void OnAppQuit() => Note("AppQuit");
}
