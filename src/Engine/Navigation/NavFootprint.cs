using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// What an obstacle covers of the ground plane (XZ; heights are ignored): every point within
/// <see cref="Radius"/> of a rectangle of <see cref="HalfExtents"/> turned by <see cref="YawDegrees"/>
/// about +Y. A box has no radius, a circle no extents, and a capsule lying on the ground is a
/// rectangle of zero width with a radius. Baking grows it by the agent radius.
/// </summary>
public readonly struct NavFootprint
{
    private NavFootprint(Vector3 center, Vector2 halfExtents, float yawDegrees, float radius)
    {
        Center = center;
        HalfExtents = halfExtents;
        YawDegrees = yawDegrees;
        Radius = radius;
    }

    public Vector3 Center { get; }

    /// <summary>Half sizes of the rectangle along its own X and Z axes (X of the vector is X, Y of the vector is Z).</summary>
    public Vector2 HalfExtents { get; }

    /// <summary>Turn of the rectangle about +Y in degrees; positive turns +Z toward +X.</summary>
    public float YawDegrees { get; }

    /// <summary>How far around the rectangle the footprint reaches.</summary>
    public float Radius { get; }

    /// <summary>A rectangle with half sizes <paramref name="halfExtents"/> (X, Z) turned by <paramref name="yawDegrees"/>.</summary>
    public static NavFootprint Box(Vector3 center, Vector2 halfExtents, float yawDegrees = 0f) =>
        new(center, Vector2.Max(halfExtents, Vector2.Zero), yawDegrees, 0f);

    public static NavFootprint Circle(Vector3 center, float radius) =>
        new(center, Vector2.Zero, 0f, MathF.Max(0f, radius));

    /// <summary>The points within <paramref name="radius"/> of the segment from <paramref name="a"/> to <paramref name="b"/> (on XZ).</summary>
    public static NavFootprint Capsule(Vector3 a, Vector3 b, float radius)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        var center = (a + b) * 0.5f;
        if (!(length > 1e-6f)) return Circle(center, radius);
        // The segment lies along the rectangle's own Z axis.
        float yaw = MathF.Atan2(dx, dz) * Rotations.Rad2Deg;
        return new NavFootprint(center, new Vector2(0f, length * 0.5f), yaw, MathF.Max(0f, radius));
    }

    /// <summary>Whether the footprint's numbers can be stamped (a NaN or infinite value cannot).</summary>
    public bool IsFinite =>
        float.IsFinite(Center.X) && float.IsFinite(Center.Z) && float.IsFinite(HalfExtents.X) && float.IsFinite(HalfExtents.Y) &&
        float.IsFinite(YawDegrees) && float.IsFinite(Radius);

    public override string ToString() =>
        FormattableString.Invariant($"Footprint({Center.X}, {Center.Z}; half {HalfExtents.X} x {HalfExtents.Y}; yaw {YawDegrees}; r {Radius})");
}
