/*
 * Closed-form tests that answer where a ray first enters a round shape and which points on
 * segments lie nearest. The methods keep no state, so calls need no order. The capsule test solves
 * its cylinder side itself and leaves both ends to the sphere test, while the two segment methods
 * stand alone. Ray results are distances only because the direction has length one.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Exact ray and distance tests on spheres, capsules and segments. Directions are unit length.</summary>
internal static class GeometryMath
{
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lengthSq = ab.LengthSquared();
        // A segment shorter than about 1e-6 counts as a point, which keeps the division below away
        // from zero.
        if (lengthSq < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSq, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>First entry of a ray into a sphere, for an origin outside it.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = origin - center;
        float b = Vector3.Dot(m, direction);
        float c = m.LengthSquared() - radius * radius;
        // With the origin outside (c > 0) and the centre behind it (b > 0), the ray only moves
        // away.
        if (c > 0f && b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        // The smaller root is the entry: from 5 away with radius 1, b = -5, c = 24, disc = 1 and t
        // = 4. An origin inside gives a negative root, clamped to 0.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>
    /// First entry of a ray into the capsule around segment a–b, for an origin outside it: the nearest of
    /// the side of the cylinder between the caps and the two cap spheres.
    /// </summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float t)
    {
        bool hit = false;
        // Infinity lets the first candidate win any comparison, and is what a miss leaves in t,
        // where RaySphere leaves 0.
        t = float.PositiveInfinity;
        var ba = b - a;
        float baba = ba.LengthSquared();
        if (baba > 1e-12f)
        {
            var oa = origin - a;
            float bard = Vector3.Dot(ba, direction);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(direction, oa);
            float oaoa = oa.LengthSquared();
            // The quadratic is scaled by baba, so the axis needs no normalizing. qa nears zero as
            // the ray turns parallel to the axis; then only the caps can be entered first.
            float qa = baba - bard * bard;
            if (qa > 1e-9f * baba)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - radius * radius * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float side = (-qb - MathF.Sqrt(h)) / qa;
                    // Position along the axis times baba: 0 at a, baba at b. Entries beyond either
                    // end belong to the caps.
                    float y = baoa + side * bard;
                    if (side >= 0f && y >= 0f && y <= baba)
                    {
                        t = side;
                        hit = true;
                    }
                }
            }
        }
        if (RaySphere(origin, direction, a, radius, out float ta) && ta < t)
        {
            t = ta;
            hit = true;
        }
        if (RaySphere(origin, direction, b, radius, out float tb) && tb < t)
        {
            t = tb;
            hit = true;
        }
        return hit;
    }

    /// <summary>Closest points between segments p1–q1 and p2–q2 (either may be a point).</summary>
    public static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single nearest pair, so s starts at 0 and t follows
                // from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s is solved again for that end.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
