using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// A short sound: mono 16-bit samples at <see cref="SampleRate"/>, shared by every world that plays it.
/// <see cref="Voices"/> is how many copies of it may sound at once; a further play takes over the
/// one nearest its end, so rapid fire stays within a fixed number of voices.
/// </summary>
public sealed class SoundClip : Asset
{
    public const int DefaultSampleRate = 22050;
    public const int DefaultVoices = 4;
    public const int MaxVoices = 16;

    private readonly short[] _samples;

    public SoundClip(string name, short[] samples, int sampleRate = DefaultSampleRate, int voices = DefaultVoices)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException($"The sound '{name}' has no samples.", nameof(samples));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"The sound '{name}' needs a sample rate above 0.");
        if (voices < 1 || voices > MaxVoices)
            throw new ArgumentOutOfRangeException(nameof(voices), voices, $"The sound '{name}' needs 1 to {MaxVoices} voices.");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Voices = voices;
    }

    /// <summary>The samples, mono, 16-bit signed. Not to be changed once the clip has been played.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    public int SampleCount => _samples.Length;

    public int SampleRate { get; }

    public int Voices { get; }

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Duration => (float)_samples.Length / SampleRate;
}
