namespace Engine.Timing;

/// <summary>Waits until just after the next physics step.</summary>
public sealed class WaitPhysicsStep : Wait
{
    /// <summary>A shared instance; the wait has no settings.</summary>
    public static readonly WaitPhysicsStep Instance = new();
}
