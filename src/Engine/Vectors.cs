/*
 * Stateless vector arithmetic in which the methods that divide by a length first deal with the
 * zero-length case, so a zero vector yields a defined result instead of NaN.
 */
using System.Numerics;

namespace Engine;

/// <summary>Vector helpers that <see cref="System.Numerics"/> lacks.</summary>
public static class Vectors
{
    /// <summary>Below this length a vector has no direction and normalises to zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        // A NaN length also fails this comparison and gives zero.
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    public static Vector2 Normalized(Vector2 v)
    {
        float length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float distance = delta.Length();
        // Returning the target itself prevents overshoot; the zero test still guards the division
        // when maxDistance is negative, which otherwise moves away from the target.
        if (distance <= maxDistance || distance == 0f) return target;
        return current + delta / distance * maxDistance;
    }

    public static Vector3 ClampLength(Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        // Comparing squares spares the root for vectors within the limit; (3, 4, 0) limited to 2
        // has 25 > 4 and becomes (1.2, 1.6, 0).
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    public static Vector2 ClampLength(Vector2 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos returns NaN.
        float dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Rotations.Rad2Deg;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        if (sq < 1e-15f) return v;
        // Dividing by the squared length lets the normal have any length: (1, 2, 0) with normal
        // (0, 2, 0) gives (1, 0, 0).
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }
}
