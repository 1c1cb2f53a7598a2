namespace Engine.Rendering;

/// <summary>
/// A float over time given by keys, evaluated by smooth (Hermite) or linear interpolation and clamped
/// outside the first and last key. Evaluation never allocates. An empty curve evaluates to 0.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys;
    private int _count;

    public Curve()
    {
        _keys = new CurveKey[4];
    }

    public Curve(params ReadOnlySpan<CurveKey> keys)
    {
        _keys = new CurveKey[Math.Max(4, keys.Length)];
        foreach (var key in keys) AddKey(key);
    }

    /// <summary>A copy of <paramref name="source"/>.</summary>
    public Curve(Curve source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _keys = (CurveKey[])source._keys.Clone();
        _count = source._count;
        Interpolation = source.Interpolation;
    }

    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Smooth;

    public ReadOnlySpan<CurveKey> Keys => _keys.AsSpan(0, _count);
    public int KeyCount => _count;
    public CurveKey this[int index] => (uint)index < (uint)_count ? _keys[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Time of the first key (0 for an empty curve).</summary>
    public float StartTime => _count > 0 ? _keys[0].Time : 0f;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => _count > 0 ? _keys[_count - 1].Time : 0f;

    /// <summary>The same value at every time (keys at 0 and 1).</summary>
    public static Curve Constant(float value) => new(new CurveKey(0f, value), new CurveKey(1f, value));

    /// <summary>A straight line from (<paramref name="t0"/>, <paramref name="v0"/>) to (<paramref name="t1"/>, <paramref name="v1"/>).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>An S-shaped ease: flat at both keys.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>Adds a key with flat tangents and returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    /// <summary>
    /// Inserts a key in time order and returns its index. A key at the time of an existing key
    /// replaces it.
    /// </summary>
    public int AddKey(CurveKey key)
    {
        if (float.IsNaN(key.Time)) throw new ArgumentException("A key's time must be a number.", nameof(key));
        int index = 0;
        while (index < _count && _keys[index].Time < key.Time) index++;
        if (index < _count && _keys[index].Time == key.Time)
        {
            _keys[index] = key;
            return index;
        }
        if (_count == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        Array.Copy(_keys, index, _keys, index + 1, _count - index);
        _keys[index] = key;
        _count++;
        return index;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    public void ClearKeys() => _count = 0;

    /// <summary>
    /// Sets every key's tangents to the slope through its neighbours (one-sided at the ends), which
    /// gives a smooth curve through keys added without tangents.
    /// </summary>
    public void SmoothTangents()
    {
        for (int i = 0; i < _count; i++)
        {
            var prev = _keys[Math.Max(0, i - 1)];
            var next = _keys[Math.Min(_count - 1, i + 1)];
            float span = next.Time - prev.Time;
            float slope = span > 0f ? (next.Value - prev.Value) / span : 0f;
            _keys[i] = _keys[i] with { InTangent = slope, OutTangent = slope };
        }
    }

    public float Evaluate(float time)
    {
        if (_count == 0) return 0f;
        var keys = _keys;
        if (!(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[_count - 1].Time) return keys[_count - 1].Value;

        // Binary search for the last key at or before the time.
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }

        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        float u = (time - a.Time) / dt;
        if (Interpolation == CurveInterpolation.Linear) return a.Value + (b.Value - a.Value) * u;

        float u2 = u * u;
        float u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
