namespace Zestra.Effects;

/// <summary>
/// The haptics of a machine without a vibration motor: nothing vibrates, but every request is counted
/// so a host or a test can see what the game asked for. Counting allocates nothing, however long a run.
/// </summary>
public sealed class DesktopHaptics : IHapticsService
{
    private readonly int[] _counts = new int[(int)HapticKind.None + 1];

    /// <summary>True between <see cref="InitializeHapticEngine"/> and <see cref="ReleaseHapticEngine"/>.</summary>
    public bool IsHapticEngineInitialized { get; private set; }

    /// <summary>Vibrations asked for so far.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The kind of the last vibration asked for, or null before the first.</summary>
    public HapticKind? LastKind { get; private set; }

    /// <summary>Whether the last request allowed a plain vibration as a fallback.</summary>
    public bool LastFallbackToVibrate { get; private set; }

    public void InitializeHapticEngine() => IsHapticEngineInitialized = true;

    public void ReleaseHapticEngine() => IsHapticEngineInitialized = false;

    public void Play(HapticKind kind, bool fallbackToVibrate)
    {
        PlayCount++;
        LastKind = kind;
        LastFallbackToVibrate = fallbackToVibrate;
        if ((uint)kind < (uint)_counts.Length) _counts[(int)kind]++;
    }

    /// <summary>How often <paramref name="kind"/> was asked for.</summary>
    public int CountOf(HapticKind kind) => (uint)kind < (uint)_counts.Length ? _counts[(int)kind] : 0;

    /// <summary>Forgets the counts (the engine state stays).</summary>
    public void ClearRecord()
    {
        Array.Clear(_counts);
        PlayCount = 0;
        LastKind = null;
        LastFallbackToVibrate = false;
    }
}
