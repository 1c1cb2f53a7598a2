namespace Content.Audio;

/// <summary>
/// A small synthesiser for the game's effects: tones with pitch sweeps, filtered noise and envelopes,
/// mixed into a float buffer and finished as 16-bit samples. The noise comes from a fixed seed, so a
/// sound is the same, sample for sample, on every run.
/// </summary>
internal sealed class SoundSynth
{
    public const int SampleRate = Engine.Audio.SoundClip.DefaultSampleRate;

    /// <summary>Edges faded in and out so a sound never starts or stops with a click.</summary>
    private const float EdgeSeconds = 0.003f;

    private readonly float[] _mix;
    private uint _noise;

    public SoundSynth(float seconds, uint seed)
    {
        _mix = new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];
        _noise = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int Length => _mix.Length;

    /// <summary>
    /// A tone sweeping from <paramref name="startHz"/> to <paramref name="endHz"/> (evenly in pitch) over
    /// <paramref name="sweepSeconds"/>, starting at <paramref name="at"/> seconds, with a linear attack and an
    /// exponential decay of time constant <paramref name="decay"/>. <paramref name="shape"/> 0 is a sine,
    /// 1 a triangle; between, a blend.
    /// </summary>
    public SoundSynth Tone(float startHz, float endHz, float amplitude, float attack, float decay,
        float at = 0f, float sweepSeconds = -1f, float shape = 0f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        if (sweepSeconds <= 0f) sweepSeconds = _mix.Length / (float)SampleRate - at;
        int start = (int)(at * SampleRate);
        double phase = 0;
        float ratio = endHz / startHz;
        for (int i = start; i < _mix.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float sweep = Math.Clamp(t / sweepSeconds, 0f, 1f);
            float hz = startHz * MathF.Pow(ratio, sweep);
            if (vibratoHz > 0f) hz *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float sine = MathF.Sin(2f * MathF.PI * p);
            float triangle = 1f - 4f * MathF.Abs(p - 0.5f);
            _mix[i] += amplitude * Envelope(t, attack, decay) * (sine + shape * (triangle - sine));
        }
        return this;
    }

    /// <summary>
    /// Noise through a low-pass whose cutoff slides from <paramref name="startCutoff"/> to
    /// <paramref name="endCutoff"/> Hz, less what a low-pass at <paramref name="highPass"/> Hz keeps (0: none),
    /// shaped by the envelope as <see cref="Tone"/>. A positive <paramref name="swell"/> replaces the decay with
    /// a rise and fall peaking at that many seconds (a whoosh).
    /// </summary>
    public SoundSynth Noise(float amplitude, float startCutoff, float endCutoff, float attack, float decay,
        float highPass = 0f, float at = 0f, float swell = 0f)
    {
        int start = (int)(at * SampleRate);
        float low = 0f, lowOfLow = 0f;
        float total = (_mix.Length - start) / (float)SampleRate;
        float highCoefficient = highPass > 0f ? Coefficient(highPass) : 0f;
        for (int i = start; i < _mix.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float cutoff = startCutoff * MathF.Pow(endCutoff / startCutoff, Math.Clamp(t / total, 0f, 1f));
            low += Coefficient(cutoff) * (NextNoise() - low);
            float value = low;
            if (highPass > 0f)
            {
                lowOfLow += highCoefficient * (low - lowOfLow);
                value = low - lowOfLow;
            }
            float envelope = swell > 0f ? Swell(t, swell, total) : Envelope(t, attack, decay);
            _mix[i] += amplitude * envelope * value;
        }
        return this;
    }

    /// <summary>Sparse crackles: single-sample clicks, fewer and weaker as time goes on.</summary>
    public SoundSynth Crackle(float amplitude, float perSecond, float decay, float at = 0f)
    {
        int start = (int)(at * SampleRate);
        float chance = perSecond / SampleRate;
        for (int i = start; i < _mix.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float envelope = MathF.Exp(-t / decay);
            if ((NextNoise() * 0.5f + 0.5f) < chance * envelope)
            {
                // A click two samples wide, rounded by the next sample.
                float sign = NextNoise() < 0f ? -1f : 1f;
                _mix[i] += sign * amplitude * envelope;
                if (i + 1 < _mix.Length) _mix[i + 1] -= 0.5f * sign * amplitude * envelope;
            }
        }
        return this;
    }

    /// <summary>
    /// The finished samples: edges faded, the loudest sample brought to <paramref name="peak"/> of full scale
    /// (at most 1, so nothing clips), then rounded to 16 bits.
    /// </summary>
    public short[] Finish(float peak)
    {
        int edge = Math.Min(_mix.Length / 4, (int)(EdgeSeconds * SampleRate));
        for (int i = 0; i < edge; i++)
        {
            float gain = i / (float)edge;
            _mix[i] *= gain;
            _mix[_mix.Length - 1 - i] *= gain;
        }
        float loudest = 0f;
        for (int i = 0; i < _mix.Length; i++) loudest = MathF.Max(loudest, MathF.Abs(_mix[i]));
        float scale = loudest > 0f ? Math.Clamp(peak, 0f, 1f) / loudest : 0f;
        var samples = new short[_mix.Length];
        for (int i = 0; i < _mix.Length; i++)
            samples[i] = (short)MathF.Round(Math.Clamp(_mix[i] * scale, -1f, 1f) * short.MaxValue);
        return samples;
    }

    private static float Envelope(float t, float attack, float decay)
    {
        if (attack > 0f && t < attack) return t / attack;
        return MathF.Exp(-(t - MathF.Max(attack, 0f)) / decay);
    }

    /// <summary>A smooth rise to a peak at <paramref name="peakAt"/> and fall to nothing at <paramref name="total"/>.</summary>
    private static float Swell(float t, float peakAt, float total)
    {
        float x = t < peakAt ? t / peakAt : 1f + (t - peakAt) / MathF.Max(total - peakAt, 1e-4f);
        float s = MathF.Sin(MathF.PI * 0.5f * Math.Clamp(x, 0f, 2f));
        return s * s;
    }

    private static float Coefficient(float cutoffHz) => 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);

    /// <summary>Uniform noise in −1..1 from a xorshift generator.</summary>
    private float NextNoise()
    {
        uint x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }
}
