/*
 * Holds one box, sphere or capsule posed in world space and answers overlap, ray and swept-sphere
 * queries on it. Set has to run first, because it derives Axis, Min and Max, which the queries
 * read as stored. The BoundsMeet tests look only at the axis-aligned bounds, while the other
 * queries branch on Kind. Spheres and capsules are solved in world space through GeometryMath, and
 * boxes in their own frame, reached with ToLocal. A swept sphere is treated as a ray against the
 * shape grown by the sphere's radius.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collider's shape in world space, with its axis-aligned bounds, and the exact tests the queries run
/// on it. A ray or swept sphere that starts inside (or touching the inside of) the shape does not hit it.
/// </summary>
internal struct ShapeGeometry
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>Box half sizes along the box's own axes.</summary>
    public Vector3 HalfExtents;
    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;
    /// <summary>Half the distance between a capsule's cap centres.</summary>
    public float HalfSegment;
    /// <summary>World direction of a capsule's segment.</summary>
    public Vector3 Axis;
    /// <summary>
    /// Derived by Set along with Max; changing Center, Rotation or a size directly leaves both
    /// stale.
    /// </summary>
    public Vector3 Min;
    public Vector3 Max;

    public readonly Bounds Bounds => Bounds.FromMinMax(Min, Max);

    public void Set(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 halfExtents, float radius, float halfSegment)
    {
        Kind = kind;
        Center = center;
        Rotation = rotation;
        HalfExtents = halfExtents;
        Radius = radius;
        HalfSegment = halfSegment;
        Vector3 extents;
        switch (kind)
        {
            case ShapeKind.Box:
                Axis = Vector3.UnitY;
                // Each half edge is rotated and made positive before summing, since the farthest
                // corner along a world axis takes every edge with its helpful sign. Half sizes (2,
                // 1, 1) turned 90 degrees about Z give (0, 2, 0) + (1, 0, 0) + (0, 0, 1) = (1, 2,
                // 1).
                var ex = Vector3.Abs(Vector3.Transform(new Vector3(halfExtents.X, 0, 0), rotation));
                var ey = Vector3.Abs(Vector3.Transform(new Vector3(0, halfExtents.Y, 0), rotation));
                var ez = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, halfExtents.Z), rotation));
                extents = ex + ey + ez;
                break;
            case ShapeKind.Capsule:
                Axis = Vector3.Transform(Vector3.UnitY, rotation);
                // The segment's reach along each world axis plus the radius on all sides: upright
                // with half segment 1 and radius 0.5 this is (0.5, 1.5, 0.5).
                extents = Vector3.Abs(Axis) * halfSegment + new Vector3(radius);
                break;
            default:
                Axis = Vector3.UnitY;
                extents = new Vector3(radius);
                break;
        }
        Min = center - extents;
        Max = center + extents;
    }

    public readonly Vector3 SegmentA => Center - Axis * HalfSegment;
    public readonly Vector3 SegmentB => Center + Axis * HalfSegment;

    /// <summary>Whether the bounds, grown by <paramref name="margin"/>, meet the segment from <paramref name="origin"/> of length <paramref name="length"/>.</summary>
    public readonly bool BoundsMeetRay(Vector3 origin, Vector3 direction, float length, float margin)
    {
        // Starting from the range 0 to length limits the test to the segment, and lets an origin
        // inside the bounds count as meeting them, unlike Raycast.
        float enter = 0f, exit = length;
        for (int i = 0; i < 3; i++)
        {
            float o = Component(origin, i), d = Component(direction, i);
            float lo = Component(Min, i) - margin, hi = Component(Max, i) + margin;
            // A ray nearly parallel to this pair of planes has no usable 1 / d, so it passes only
            // if its origin already lies between them.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            // A negative direction crosses the high plane first, so the two are swapped to keep t1
            // the entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        return true;
    }

    public readonly bool BoundsMeetSphere(Vector3 center, float radius)
    {
        // The clamped point is the nearest point of the bounds, and equals the centre when that is
        // inside, giving distance zero.
        var clamped = Vector3.Clamp(center, Min, Max);
        return Vector3.DistanceSquared(center, clamped) <= radius * radius;
    }

    /// <summary>
    /// Touching counts as overlap here, whereas the casts reject a start only when it is strictly
    /// inside.
    /// </summary>
    public readonly bool OverlapsSphere(Vector3 center, float radius)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                float r = Radius + radius;
                return Vector3.DistanceSquared(center, Center) <= r * r;
            }
            case ShapeKind.Capsule:
            {
                float r = Radius + radius;
                var closest = GeometryMath.ClosestOnSegment(center, SegmentA, SegmentB);
                return Vector3.DistanceSquared(center, closest) <= r * r;
            }
            default:
            {
                // Rotation and translation keep distances, so the box can be tested as
                // axis-aligned in its own frame with the radius unchanged.
                var local = ToLocal(center);
                var clamped = Vector3.Clamp(local, -HalfExtents, HalfExtents);
                return Vector3.DistanceSquared(local, clamped) <= radius * radius;
            }
        }
    }

    /// <summary>Nearest entry of a ray (unit direction) within <paramref name="maxDistance"/>; no hit when it starts inside.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // Outputs are meaningful only on a true return: a hit beyond maxDistance returns false
        // with distance already written.
        distance = 0f;
        normal = default;
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                if (Vector3.DistanceSquared(origin, Center) < Radius * Radius) return false;
                if (!GeometryMath.RaySphere(origin, direction, Center, Radius, out distance) || distance > maxDistance) return false;
                normal = Vectors.Normalized(origin + direction * distance - Center);
                return true;
            }
            case ShapeKind.Capsule:
            {
                var a = SegmentA;
                var b = SegmentB;
                // A capsule is the set of points within Radius of its segment, so one distance
                // test covers both the side and the caps.
                if (Vector3.DistanceSquared(origin, GeometryMath.ClosestOnSegment(origin, a, b)) < Radius * Radius) return false;
                if (!GeometryMath.RayCapsule(origin, direction, a, b, Radius, out distance) || distance > maxDistance) return false;
                var point = origin + direction * distance;
                // Pointing away from the nearest segment point gives the right normal on the side
                // and on the caps alike.
                normal = Vectors.Normalized(point - GeometryMath.ClosestOnSegment(point, a, b));
                return true;
            }
            default:
                return RaycastBox(origin, direction, maxDistance, out distance, out normal);
        }
    }

    private readonly bool RaycastBox(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = ToLocal(origin);
        // A direction is only rotated, not shifted by Center; its length is kept, so distances
        // found locally hold in the world.
        var d = Vector3.Transform(direction, Quaternion.Conjugate(Rotation));
        var h = HalfExtents;
        if (MathF.Abs(o.X) < h.X && MathF.Abs(o.Y) < h.Y && MathF.Abs(o.Z) < h.Z) return false;
        // Left open below zero so that a box behind the origin yields a negative entry, which the
        // final check rejects.
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(o, i), di = Component(d, i), hi = Component(h, i);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            // The latest entry over the three axes is the real one, and its axis gives the face
            // hit. With half size 1, o.X = -3 and d.X = 1, near is 2, far is 4 and sign is -1, so
            // the normal faces back along the ray. On a tie the earlier axis stays.
            if (near > enter)
            {
                enter = near;
                axis = i;
                sign = di > 0f ? -1f : 1f;
            }
            exit = MathF.Min(exit, far);
            if (enter > exit) return false;
        }
        // The axis stays -1 when every direction component was too small to use, as for a zero
        // direction.
        if (axis < 0 || enter < 0f || enter > maxDistance) return false;
        distance = enter;
        normal = Vector3.Transform(Unit(axis) * sign, Rotation);
        return true;
    }

    /// <summary>
    /// Nearest contact of a sphere swept from <paramref name="origin"/> along a unit direction; no hit when the
    /// sphere starts overlapping the shape. <paramref name="distance"/> is how far the sphere's centre travels.
    /// </summary>
    public readonly bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = default;
        normal = default;
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                float r = Radius + radius;
                if (Vector3.DistanceSquared(origin, Center) < r * r) return false;
                if (!GeometryMath.RaySphere(origin, direction, Center, r, out distance) || distance > maxDistance) return false;
                normal = Vectors.Normalized(origin + direction * distance - Center);
                // The contact lies on this shape's surface, not at the swept centre. A sphere of
                // radius 1 at the origin, met by one of radius 0.5 coming from x = -5 along +X,
                // gives distance 3.5, normal (-1, 0, 0) and point (-1, 0, 0).
                point = Center + normal * Radius;
                return true;
            }
            case ShapeKind.Capsule:
            {
                float r = Radius + radius;
                var a = SegmentA;
                var b = SegmentB;
                if (Vector3.DistanceSquared(origin, GeometryMath.ClosestOnSegment(origin, a, b)) < r * r) return false;
                if (!GeometryMath.RayCapsule(origin, direction, a, b, r, out distance) || distance > maxDistance) return false;
                var c = origin + direction * distance;
                var q = GeometryMath.ClosestOnSegment(c, a, b);
                normal = Vectors.Normalized(c - q);
                point = q + normal * Radius;
                return true;
            }
            default:
                return SphereCastBox(origin, radius, direction, maxDistance, out distance, out point, out normal);
        }
    }

    private readonly bool SphereCastBox(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = default;
        normal = default;
        var o = ToLocal(origin);
        var d = Vector3.Transform(direction, Quaternion.Conjugate(Rotation));
        var h = HalfExtents;
        if (Vector3.DistanceSquared(o, Vector3.Clamp(o, -h, h)) < radius * radius) return false;

        // The swept sphere meets the box where the ray meets the box grown by the radius: flat faces
        // pushed out by the radius, and capsules around the twelve edges (their ends are the corners).
        float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float di = Component(d, i);
            if (MathF.Abs(di) < 1e-9f) continue;
            // Only the face turned against the motion can be entered first, so the opposite one is
            // not tried.
            float face = di > 0f ? -(Component(h, i) + radius) : Component(h, i) + radius;
            float t = (face - Component(o, i)) / di;
            if (t < 0f || t >= best) continue;
            var p = o + d * t;
            int j = (i + 1) % 3, k = (i + 2) % 3;
            // The hit counts only within the face's original size; past its rim the grown shape is
            // rounded, which the edge capsules below handle.
            if (MathF.Abs(Component(p, j)) <= Component(h, j) && MathF.Abs(Component(p, k)) <= Component(h, k)) best = t;
        }
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            // The two bits of corner pick the signs on axes j and k, so corner 2 is low on j and
            // high on k; four edges along each of three axes make the twelve.
            for (int corner = 0; corner < 4; corner++)
            {
                var a = Vector3.Zero;
                SetComponent(ref a, j, (corner & 1) == 0 ? -Component(h, j) : Component(h, j));
                SetComponent(ref a, k, (corner & 2) == 0 ? -Component(h, k) : Component(h, k));
                var b = a;
                SetComponent(ref a, i, -Component(h, i));
                SetComponent(ref b, i, Component(h, i));
                if (GeometryMath.RayCapsule(o, d, a, b, radius, out float t) && t < best) best = t;
            }
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        distance = best;
        var centerLocal = o + d * best;
        // The box point nearest the stopped centre is the contact, whether a face, an edge or a
        // corner was hit.
        var onBox = Vector3.Clamp(centerLocal, -h, h);
        var n = Vectors.Normalized(centerLocal - onBox);
        point = Center + Vector3.Transform(onBox, Rotation);
        normal = Vector3.Transform(n, Rotation);
        return true;
    }

    /// <summary>
    /// The conjugate undoes the rotation only if Rotation has unit length.
    /// </summary>
    private readonly Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Center, Quaternion.Conjugate(Rotation));

    /// <summary>
    /// Any index other than 0 or 1 reads Z, so callers keep i within 0 to 2.
    /// </summary>
    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void SetComponent(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }

    private static Vector3 Unit(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
