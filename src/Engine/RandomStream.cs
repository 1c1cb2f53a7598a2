using System.Numerics;

namespace Engine;

/// <summary>
/// A seedable xorshift128 generator. Its <see cref="State"/> can be read and restored to replay a
/// sequence exactly; separate streams share nothing.
/// </summary>
public class RandomStream
{
    private uint _x;
    private uint _y;
    private uint _z;
    private uint _w;

    public RandomStream(int seed)
    {
        InitState(seed);
    }

    /// <summary>
    /// The current state. Setting it continues the sequence from that point; the all-zero state is
    /// rejected because the generator would emit zeros forever.
    /// </summary>
    public RandomState State
    {
        get => new(_x, _y, _z, _w);
        set
        {
            if (value.IsZero)
            {
                throw new ArgumentException("A random state must not be all zeros.", nameof(value));
            }

            (_x, _y, _z, _w) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() & 0x7FFFFF) / 8388607f;

    /// <summary>A uniformly distributed point with length at most 1.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            // Rejection keeps the result uniform over the area and never past the rim by rounding.
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A uniformly distributed point with length at most 1.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A uniformly distributed direction (length 1 up to rounding).</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            // A uniform height on the axis gives a uniform point on the sphere.
            float z = Range(-1f, 1f);
            float angle = Value * MathF.Tau;
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
        }
    }

    /// <summary>Resets the state from a seed; equal seeds give equal sequences.</summary>
    public void InitState(int seed)
    {
        unchecked
        {
            _x = (uint)seed;
            _y = _x * 1812433253u + 1u;
            _z = _y * 1812433253u + 1u;
            _w = _z * 1812433253u + 1u;
        }
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>
    /// An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>). When the range is
    /// empty (max &lt;= min) it returns <paramref name="minInclusive"/> without drawing a number.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        // The span of any two ints fits in a uint, even int.MinValue..int.MaxValue.
        uint span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextUInt() % span));
    }

    /// <summary>
    /// A float in [<paramref name="minInclusive"/>, <paramref name="maxInclusive"/>], both ends included.
    /// Swapped bounds are not an error: the result then lies between them the other way round.
    /// </summary>
    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * Value;
}
