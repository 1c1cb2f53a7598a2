namespace Zestra.Effects;

/// <summary>The device's vibration motor as the game sees it. Hosts supply their own; desktop has none.</summary>
public interface IHapticsService
{
    /// <summary>Prepares the richer haptic engine some phones have; harmless where there is none.</summary>
    void InitializeHapticEngine();

    /// <summary>Lets the haptic engine go again.</summary>
    void ReleaseHapticEngine();

    /// <summary>
    /// Plays one vibration. With <paramref name="fallbackToVibrate"/> false a device that lacks the kind
    /// stays still instead of buzzing plainly.
    /// </summary>
    void Play(HapticKind kind, bool fallbackToVibrate);
}
