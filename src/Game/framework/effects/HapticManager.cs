using Engine.Content;
using Engine.Scenes;

namespace Zestra.Effects;

/// <summary>
/// Plays short vibrations with one global rate limit, so rapid fire cannot flood the motor: a request
/// within <c>minTimeBetweenHaptic</c> of game time of the last vibration is dropped, not queued.
/// </summary>
public class HapticManager : Behaviour
{
    /// <summary>Slack for game-time stamps read back as floats, far below one frame.</summary>
    private const float TimeTolerance = 1e-5f;

    [Authored] private float minTimeBetweenHaptic = 0.1f;
    private float hapticFeedbackCooldownTimeCheckpoint = float.MinValue;

    /// <summary>While set, nothing vibrates. Nothing in the game sets it.</summary>
    public bool Muted { get; private set; }

    /// <summary>Shortest game time between two vibrations, in seconds (never below 0).</summary>
    public float MinTimeBetweenHaptic => MathF.Max(0f, minTimeBetweenHaptic);

    public void Vibrate(HapticKind hapticType)
    {
        if (Muted) return;
        float now = World.Time.GameTime;
        if (now - hapticFeedbackCooldownTimeCheckpoint + TimeTolerance < MinTimeBetweenHaptic) return;
        Haptics.Of(World).Play(hapticType, fallbackToVibrate: false);
        hapticFeedbackCooldownTimeCheckpoint = now;
    }

    private bool _engineReleased;

    protected override void OnCreated() => Haptics.Of(World).InitializeHapticEngine();

    protected override void OnActivated()
    {
        // Coming back after a deactivation: the engine was let go then.
        if (!_engineReleased) return;
        _engineReleased = false;
        Haptics.Of(World).InitializeHapticEngine();
    }

    protected override void OnDeactivated()
    {
        Haptics.Of(World).ReleaseHapticEngine();
        _engineReleased = true;
    }
}
