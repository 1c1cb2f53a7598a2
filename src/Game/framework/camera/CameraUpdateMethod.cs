namespace Zestra.Core;

/// <summary>The moment of the frame at which a <see cref="CameraTarget"/> follows.</summary>
public enum CameraUpdateMethod
{
    /// <summary>After every per-frame update.</summary>
    AfterFrame = 0,
    PhysicsStep = 1,
    EveryFrame = 2,
}
