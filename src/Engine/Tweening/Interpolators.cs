/*
 * Holds one shared delegate per value type, each blending a start and an end value by a progress
 * that may lie outside 0..1. Most are plain linear blends; integers also round and saturate, and
 * rotations go through Slerp.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Unclamped blends for the value types tweens know; cached so tweens share them.</summary>
internal static class Interpolators
{
    internal static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;

    internal static readonly Func<int, int, float, int> Int = static (a, b, t) =>
    {
        // Subtracting as double avoids int overflow when the ends are far apart. Halves round away
        // from zero: 0 to 5 at 0.5 gives 3.
        double v = Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
        return (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    };

    internal static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;

    internal static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;

    internal static readonly Func<Vector4, Vector4, float, Vector4> Vector4 = static (a, b, t) => a + (b - a) * t;

    internal static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => Engine.Color.LerpUnclamped(a, b, t);

    internal static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = Slerp;

    /// <summary>Spherical blend the short way round; also extrapolates for overshooting eases.</summary>
    private static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        float dot = Quaternion.Dot(a, b);
        // A quaternion and its negation are the same rotation, so flipping one end picks the
        // shorter arc.
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }
        // Nearly equal rotations make the sine below approach zero, so a normalised linear blend
        // avoids dividing by it.
        if (dot > 0.9995f) return Quaternion.Normalize(a + (b - a) * t);
        float angle = MathF.Acos(MathF.Min(dot, 1f));
        float sin = MathF.Sin(angle);
        float wa = MathF.Sin((1f - t) * angle) / sin;
        float wb = MathF.Sin(t * angle) / sin;
        return Quaternion.Normalize(a * wa + b * wb);
    }
}
