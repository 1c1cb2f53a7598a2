using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The footprint of a static obstacle on the ground plane (XZ; the height of <see cref="Center"/> is
/// ignored). Baking inflates it by the agent radius before marking cells blocked.
/// </summary>
public readonly struct NavObstacle
{
    private NavObstacle(NavObstacleShape shape, Vector3 center, Vector2 halfExtents, float yawDegrees, float radius)
    {
        Shape = shape;
        Center = center;
        HalfExtents = halfExtents;
        YawDegrees = yawDegrees;
        Radius = radius;
    }

    public NavObstacleShape Shape { get; }
    public Vector3 Center { get; }

    /// <summary>Half sizes of a box along its own X and Z axes (X of the vector is X, Y of the vector is Z).</summary>
    public Vector2 HalfExtents { get; }

    /// <summary>Turn of a box about +Y in degrees; positive turns +Z toward +X.</summary>
    public float YawDegrees { get; }

    /// <summary>Radius of a circle.</summary>
    public float Radius { get; }

    /// <summary>A box with half sizes <paramref name="halfExtents"/> (X, Z) turned by <paramref name="yawDegrees"/>.</summary>
    public static NavObstacle Box(Vector3 center, Vector2 halfExtents, float yawDegrees = 0f) =>
        new(NavObstacleShape.Box, center, Vector2.Max(halfExtents, Vector2.Zero), yawDegrees, 0f);

    public static NavObstacle Circle(Vector3 center, float radius) =>
        new(NavObstacleShape.Circle, center, Vector2.Zero, 0f, MathF.Max(0f, radius));

    public override string ToString() => Shape == NavObstacleShape.Box
        ? FormattableString.Invariant($"Box({Center.X}, {Center.Z}; half {HalfExtents.X} x {HalfExtents.Y}; yaw {YawDegrees})")
        : FormattableString.Invariant($"Circle({Center.X}, {Center.Z}; r {Radius})");
}
