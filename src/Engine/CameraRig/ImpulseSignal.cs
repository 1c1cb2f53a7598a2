using Engine.Content;

namespace Engine.CameraRig;

/// <summary>
/// The shape of one camera shake: how far it throws the camera, how long it lasts and how fast it
/// shakes. A shake rises over its first moment, then dies away to nothing at <see cref="Duration"/>.
/// Sources hold a signal and can swap it; the presets suit a camera about 15 m above the action.
/// </summary>
public sealed class ImpulseSignal : Asset
{
    /// <summary>Peak offset in metres for an impulse of velocity length 1.</summary>
    public float Amplitude = 0.2f;

    /// <summary>Seconds of game time until the shake has died away.</summary>
    public float Duration = 0.35f;

    /// <summary>Shakes per second.</summary>
    public float Frequency = 14f;

    /// <summary>A small knock: a shot, a hit.</summary>
    public static ImpulseSignal CreateLight() => new() { Name = "Light", Amplitude = 0.08f, Duration = 0.2f, Frequency = 18f };

    /// <summary>A clear jolt: an explosion nearby.</summary>
    public static ImpulseSignal CreateMedium() => new() { Name = "Medium", Amplitude = 0.2f, Duration = 0.35f, Frequency = 14f };

    /// <summary>A big slam: the player's death.</summary>
    public static ImpulseSignal CreateHeavy() => new() { Name = "Heavy", Amplitude = 0.5f, Duration = 0.7f, Frequency = 11f };
}
