using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Exact overlap and linear sweep tests between two world shapes for the trigger pass: closed forms where
/// a sphere is involved, the simulation's convex tests (on value-type support maps, so nothing is
/// allocated) for the rest.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Overlap(in ShapeGeometry a, in ShapeGeometry b)
    {
        if (a.Kind == ShapeKind.Sphere) return b.OverlapsSphere(a.Center, a.Radius);
        if (b.Kind == ShapeKind.Sphere) return a.OverlapsSphere(b.Center, b.Radius);
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            GeometryMath.ClosestBetweenSegments(a.SegmentA, a.SegmentB, b.SegmentA, b.SegmentB, out var pa, out var pb);
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(pa, pb) <= r * r;
        }
        return a.Kind == ShapeKind.Box
            ? OverlapWith(new SupportPrimitives.Box(JitterConvert.ToJ(a.HalfExtents)), in a, in b)
            : OverlapWith(new SupportPrimitives.Capsule(a.Radius, a.HalfSegment), in a, in b);
    }

    /// <summary>
    /// Whether <paramref name="a"/> moving by <paramref name="motionA"/> and <paramref name="b"/> by
    /// <paramref name="motionB"/> (from their start poses, without turning) meet within the motion;
    /// <paramref name="fraction"/> is where along it they first touch.
    /// </summary>
    public static bool Sweep(in ShapeGeometry a, Vector3 motionA, in ShapeGeometry b, Vector3 motionB, out float fraction)
    {
        fraction = 0f;
        // A sphere against anything is the exact sphere cast of the relative motion.
        if (a.Kind == ShapeKind.Sphere || b.Kind == ShapeKind.Sphere)
        {
            bool aIsSphere = a.Kind == ShapeKind.Sphere;
            ref readonly var sphere = ref aIsSphere ? ref a : ref b;
            ref readonly var other = ref aIsSphere ? ref b : ref a;
            var relative = aIsSphere ? motionA - motionB : motionB - motionA;
            float length = relative.Length();
            if (length < 1e-7f) return false;
            if (!other.SphereCast(sphere.Center, sphere.Radius, relative / length, length, out float distance, out _, out _)) return false;
            fraction = distance / length;
            return true;
        }
        return a.Kind == ShapeKind.Box
            ? SweepWith(new SupportPrimitives.Box(JitterConvert.ToJ(a.HalfExtents)), in a, motionA, in b, motionB, out fraction)
            : SweepWith(new SupportPrimitives.Capsule(a.Radius, a.HalfSegment), in a, motionA, in b, motionB, out fraction);
    }

    private static bool OverlapWith<TA>(in TA supportA, in ShapeGeometry a, in ShapeGeometry b) where TA : struct, ISupportMappable
    {
        var qa = JitterConvert.ToJ(a.Rotation);
        var qb = JitterConvert.ToJ(b.Rotation);
        var pa = JitterConvert.ToJ(a.Center);
        var pb = JitterConvert.ToJ(b.Center);
        return b.Kind == ShapeKind.Box
            ? NarrowPhase.Overlap(supportA, new SupportPrimitives.Box(JitterConvert.ToJ(b.HalfExtents)), qa, qb, pa, pb)
            : NarrowPhase.Overlap(supportA, new SupportPrimitives.Capsule(b.Radius, b.HalfSegment), qa, qb, pa, pb);
    }

    private static bool SweepWith<TA>(in TA supportA, in ShapeGeometry a, Vector3 motionA, in ShapeGeometry b, Vector3 motionB, out float fraction)
        where TA : struct, ISupportMappable
    {
        var qa = JitterConvert.ToJ(a.Rotation);
        var qb = JitterConvert.ToJ(b.Rotation);
        var pa = JitterConvert.ToJ(a.Center);
        var pb = JitterConvert.ToJ(b.Center);
        var sa = JitterConvert.ToJ(motionA);
        var sb = JitterConvert.ToJ(motionB);
        bool hit = b.Kind == ShapeKind.Box
            ? NarrowPhase.Sweep(supportA, new SupportPrimitives.Box(JitterConvert.ToJ(b.HalfExtents)), qa, qb, pa, pb, sa, sb,
                out JVector _, out JVector _, out JVector _, out fraction)
            : NarrowPhase.Sweep(supportA, new SupportPrimitives.Capsule(b.Radius, b.HalfSegment), qa, qb, pa, pb, sa, sb,
                out JVector _, out JVector _, out JVector _, out fraction);
        return hit && fraction >= 0f && fraction <= 1f;
    }
}
