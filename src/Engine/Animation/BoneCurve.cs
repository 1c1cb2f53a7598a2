using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Keyframes of one bone's local position and local rotation over a clip's time. Positions are
/// interpolated linearly, rotations by spherical interpolation; before the first key and after the last
/// the nearest key holds. A bone with no keys of one kind keeps its rest value for it.
/// </summary>
public sealed class BoneCurve
{
    private readonly List<float> _positionTimes = new();
    private readonly List<Vector3> _positions = new();
    private readonly List<float> _rotationTimes = new();
    private readonly List<Quaternion> _rotations = new();

    internal BoneCurve(string path) => Path = path;

    /// <summary>Path of the bone from the animated object: child names joined by '/', "" for the object itself.</summary>
    public string Path { get; }

    public bool HasPosition => _positions.Count > 0;
    public bool HasRotation => _rotations.Count > 0;
    public int PositionKeyCount => _positions.Count;
    public int RotationKeyCount => _rotations.Count;

    /// <summary>Adds a local position key at <paramref name="time"/> seconds; a key at the same time is replaced.</summary>
    public BoneCurve Position(float time, Vector3 localPosition)
    {
        Insert(_positionTimes, _positions, time, localPosition);
        return this;
    }

    /// <summary>Adds a local rotation key at <paramref name="time"/> seconds; a key at the same time is replaced.</summary>
    public BoneCurve Rotation(float time, Quaternion localRotation)
    {
        Insert(_rotationTimes, _rotations, time, Quaternion.Normalize(localRotation));
        return this;
    }

    /// <summary>Adds a local rotation key from Euler degrees (Z, then X, then Y).</summary>
    public BoneCurve Rotation(float time, float x, float y, float z) => Rotation(time, Rotations.Euler(x, y, z));

    public Vector3 SamplePosition(float time)
    {
        int i = Segment(_positionTimes, time, out float t);
        return i < 0 ? _positions[~i] : Vector3.Lerp(_positions[i], _positions[i + 1], t);
    }

    public Quaternion SampleRotation(float time)
    {
        int i = Segment(_rotationTimes, time, out float t);
        return i < 0 ? _rotations[~i] : Quaternion.Slerp(_rotations[i], _rotations[i + 1], t);
    }

    /// <summary>
    /// The key segment holding <paramref name="time"/>: its first key's index and the fraction along it,
    /// or the complement of the one key to hold when the time lies outside the keys.
    /// </summary>
    private static int Segment(List<float> times, float time, out float fraction)
    {
        fraction = 0f;
        int count = times.Count;
        if (count == 0) throw new InvalidOperationException("The curve has no keys of this kind.");
        if (time <= times[0]) return ~0;
        if (time >= times[count - 1]) return ~(count - 1);
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float span = times[hi] - times[lo];
        fraction = span > 0f ? (time - times[lo]) / span : 0f;
        return lo;
    }

    private static void Insert<T>(List<float> times, List<T> values, float time, T value)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "Key times are finite and not negative.");
        int i = times.BinarySearch(time);
        if (i >= 0)
        {
            values[i] = value;
            return;
        }
        i = ~i;
        times.Insert(i, time);
        values.Insert(i, value);
    }
}
