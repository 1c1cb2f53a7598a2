/*
 * Turns a time into a colour by looking up RGB and alpha in two separate key tables and joining
 * the results. SetKeys, ResetToDefault and CopyFrom write the tables, and each leaves both with at
 * least one key, in time order. Evaluate relies on that without checking: it cleans the time once,
 * then passes it to two private lookups that walk their own table by the same logic, so a change
 * to one usually belongs in the other.
 */
namespace Engine.Rendering;

/// <summary>
/// Colour over a time of 0..1 from colour keys and alpha keys, at most <see cref="MaxKeys"/> of each.
/// A new gradient holds the default keys: white at 0 and 1, alpha 1 at 0 and 1. Keys live in fixed
/// arrays, so evaluating and re-keying never allocate.
/// </summary>
public sealed class Gradient
{
    public const int MaxKeys = 8;

    /// <summary>
    /// Only entries below the count are keys. Slots past it can hold leftovers from a longer
    /// earlier set, so reads must stop at the count.
    /// </summary>
    private readonly GradientColorKey[] _colorKeys = new GradientColorKey[MaxKeys];
    private readonly GradientAlphaKey[] _alphaKeys = new GradientAlphaKey[MaxKeys];
    private int _colorCount;
    private int _alphaCount;

    public Gradient()
    {
        ResetToDefault();
    }

    public Gradient(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        SetKeys(colorKeys, alphaKeys);
    }

    /// <summary>A copy of <paramref name="source"/>.</summary>
    public Gradient(Gradient source)
    {
        CopyFrom(source);
    }

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>
    /// A view of the live array, not a copy: later re-keying shows through a span already taken,
    /// while its length stays the same.
    /// </summary>
    public ReadOnlySpan<GradientColorKey> ColorKeys => _colorKeys.AsSpan(0, _colorCount);
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphaKeys.AsSpan(0, _alphaCount);
    public int ColorKeyCount => _colorCount;
    public int AlphaKeyCount => _alphaCount;

    /// <summary>A gradient from <paramref name="start"/> at 0 to <paramref name="end"/> at 1, alpha included.</summary>
    public static Gradient Between(Color start, Color end)
    {
        Span<GradientColorKey> colors = stackalloc GradientColorKey[] { new(start, 0f), new(end, 1f) };
        Span<GradientAlphaKey> alphas = stackalloc GradientAlphaKey[] { new(start.A, 0f), new(end.A, 1f) };
        return new Gradient(colors, alphas);
    }

    /// <summary>
    /// Replaces the keys. Times are clamped to 0..1 and keys sorted by time (equal times keep their
    /// order). Each list needs 1 to <see cref="MaxKeys"/> keys.
    /// </summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        // Both lengths are checked before anything is written, so a rejected call leaves the old
        // keys whole.
        if (colorKeys.Length is 0 or > MaxKeys)
            throw new ArgumentException($"A gradient needs 1 to {MaxKeys} colour keys, not {colorKeys.Length}.", nameof(colorKeys));
        if (alphaKeys.Length is 0 or > MaxKeys)
            throw new ArgumentException($"A gradient needs 1 to {MaxKeys} alpha keys, not {alphaKeys.Length}.", nameof(alphaKeys));

        // Clamping comes before sorting, so keys given at 1.5 and 1.2 both land on 1 and stay in
        // the order given.
        for (int i = 0; i < colorKeys.Length; i++)
            _colorKeys[i] = colorKeys[i] with { Time = Math.Clamp(colorKeys[i].Time, 0f, 1f) };
        for (int i = 0; i < alphaKeys.Length; i++)
            _alphaKeys[i] = alphaKeys[i] with { Time = Math.Clamp(alphaKeys[i].Time, 0f, 1f) };
        _colorCount = colorKeys.Length;
        _alphaCount = alphaKeys.Length;

        // Insertion sort: stable and allocation-free for at most eight keys.
        for (int i = 1; i < _colorCount; i++)
        {
            var key = _colorKeys[i];
            int j = i - 1;
            // The strict comparison stops at an equal time, which is what keeps the sort stable.
            for (; j >= 0 && _colorKeys[j].Time > key.Time; j--) _colorKeys[j + 1] = _colorKeys[j];
            _colorKeys[j + 1] = key;
        }
        for (int i = 1; i < _alphaCount; i++)
        {
            var key = _alphaKeys[i];
            int j = i - 1;
            for (; j >= 0 && _alphaKeys[j].Time > key.Time; j--) _alphaKeys[j + 1] = _alphaKeys[j];
            _alphaKeys[j + 1] = key;
        }
    }

    public GradientColorKey GetColorKey(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so a single test rejects both
        // ends.
        if ((uint)index >= (uint)_colorCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _colorKeys[index];
    }

    public GradientAlphaKey GetAlphaKey(int index)
    {
        if ((uint)index >= (uint)_alphaCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _alphaKeys[index];
    }

    /// <summary>
    /// Also puts Mode back to Blend, which SetKeys leaves alone.
    /// </summary>
    public void ResetToDefault()
    {
        _colorKeys[0] = new GradientColorKey(Color.White, 0f);
        _colorKeys[1] = new GradientColorKey(Color.White, 1f);
        _alphaKeys[0] = new GradientAlphaKey(1f, 0f);
        _alphaKeys[1] = new GradientAlphaKey(1f, 1f);
        _colorCount = 2;
        _alphaCount = 2;
        Mode = GradientMode.Blend;
    }

    public void CopyFrom(Gradient source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        Array.Copy(source._colorKeys, _colorKeys, MaxKeys);
        Array.Copy(source._alphaKeys, _alphaKeys, MaxKeys);
        _colorCount = source._colorCount;
        _alphaCount = source._alphaCount;
        Mode = source.Mode;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1), its alpha from the alpha keys.</summary>
    public Color Evaluate(float time)
    {
        // Math.Clamp passes NaN through, and it would then reach the blend, so NaN is read as time
        // 0.
        float t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        var rgb = EvaluateColor(t);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        int count = _colorCount;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < count; i++)
        {
            // Stops at the first key at or after t. With two keys at 0.5, t = 0.5 gives the first
            // and anything later blends from the second, making a hard step.
            if (t > keys[i].Time) continue;
            // Fixed takes the key that ends the interval: with keys at 0 and 1, t = 0.25 gives the
            // one at 1.
            if (Mode == GradientMode.Fixed) return keys[i].Color;
            float span = keys[i].Time - keys[i - 1].Time;
            // Keys at 0.2 and 0.6 with t = 0.3 give u = 0.1 / 0.4 = 0.25.
            float u = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
            return Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, u);
        }
        return keys[count - 1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        int count = _alphaCount;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < count; i++)
        {
            if (t > keys[i].Time) continue;
            if (Mode == GradientMode.Fixed) return keys[i].Alpha;
            float span = keys[i].Time - keys[i - 1].Time;
            float u = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
            // Alpha 1 at 0.5 and 0 at 1 give 0.5 at t = 0.75, wherever the colour keys lie.
            return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * u;
        }
        // Reached when t is past the last key, or past the only one, whose value then holds.
        return keys[count - 1].Alpha;
    }
}
