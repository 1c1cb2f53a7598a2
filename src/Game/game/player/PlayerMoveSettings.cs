using Engine.Rendering;
using Engine.Content;
using Engine;

/// <summary>How the player walks and turns under the joystick.</summary>
public sealed class PlayerMoveSettings : Asset
{
    /// <summary>Agent speed while the joystick is held, in metres per second.</summary>
    public float MoveSpeed = 10f;

    /// <summary>Seconds to ease the speed from where it is to <see cref="MoveSpeed"/> on a press.</summary>
    public float AccelerationDuration = 1f;

    /// <summary>Seconds to ease the speed to 0 on a release.</summary>
    public float DecelerationDuration = 0.5f;

    /// <summary>Turning factor for the horizontal axis's size (0…1); a fresh asset turns in proportion.</summary>
    public Curve RotationCurve = Curve.Linear(0f, 0f, 1f, 1f);

    public float RotationMultiplier = 1.5f;
}
