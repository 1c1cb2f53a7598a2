using System.Numerics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// Collects what a bake needs from the loaded scenes: the ground (static colliders on objects with the
/// ground tag) and the obstacles (enabled <see cref="NavObstacle"/>s, and static solid colliders that
/// reach into the band an agent's body fills). A collider is static when neither its object nor an
/// object above it carries an enabled <see cref="RigidBody"/>; colliders on or below agents move with
/// them and are never obstacles.
/// </summary>
internal sealed class NavSceneReader
{
    /// <summary>Below this a box axis counts as vertical, so its footprint is an exact rectangle.</summary>
    private const float UprightTolerance = 1e-4f;

    private readonly List<Collider> _colliders = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly List<ShapeGeometry> _solids = new();

    public List<NavFootprint> Ground { get; } = new();
    public List<NavFootprint> Obstacles { get; } = new();

    /// <summary>Extent of the ground colliders, or null without any.</summary>
    public Bounds? GroundBounds { get; private set; }

    /// <summary>Highest top among the ground colliders, or null without any.</summary>
    public float? GroundTop { get; private set; }

    /// <summary>Whether the ground colliders' tops differ (the surface is flat at the highest).</summary>
    public bool IsUneven { get; private set; }

    public void Read(World world, NavBakeSettings settings, float? groundHeight)
    {
        Ground.Clear();
        Obstacles.Clear();
        _solids.Clear();
        GroundBounds = null;
        GroundTop = null;
        IsUneven = false;

        _colliders.Clear();
        world.Scenes.FindAll(_colliders);
        string groundTag = settings.GroundTag ?? "";
        float lowest = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger || IsCarried(c)) continue;
            var t = c.Transform;
            var g = default(ShapeGeometry);
            c.SetGeometry(ref g, t.Position, t.Rotation, t.LossyScale);
            if (!float.IsFinite(g.Min.X + g.Min.Y + g.Min.Z + g.Max.X + g.Max.Y + g.Max.Z)) continue;
            if (groundTag.Length > 0 && c.SceneObject.CompareTag(groundTag))
            {
                Ground.Add(FootprintOf(g, float.NegativeInfinity, float.PositiveInfinity));
                var bounds = g.Bounds;
                GroundBounds = GroundBounds is { } b ? b.Encapsulate(bounds) : bounds;
                GroundTop = MathF.Max(GroundTop ?? float.NegativeInfinity, g.Max.Y);
                lowest = MathF.Min(lowest, g.Max.Y);
                continue;
            }
            int layer = c.SceneObject.Layer;
            if ((uint)layer < 32 && (settings.ObstacleLayers & (1 << layer)) == 0) continue;
            _solids.Add(g);
        }
        IsUneven = GroundTop is { } top && top - lowest > 0.01f;

        float h = groundHeight ?? GroundTop ?? 0f;
        float low = h + MathF.Max(0f, settings.StepHeight), high = h + MathF.Max(0f, settings.AgentHeight);
        foreach (var g in _solids)
        {
            if (g.Max.Y <= low || g.Min.Y >= high) continue;
            Obstacles.Add(FootprintOf(g, low, high));
        }
        _solids.Clear();
        _colliders.Clear();

        _obstacles.Clear();
        world.Scenes.FindAll(_obstacles);
        foreach (var o in _obstacles)
        {
            if (o.IsActiveAndEnabled) Obstacles.Add(o.Footprint);
        }
        _obstacles.Clear();
    }

    /// <summary>Whether an enabled body moves the collider, or an agent carries it.</summary>
    private static bool IsCarried(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (!component.IsAlive) continue;
                if (component is RigidBody body && body.IsActiveAndEnabled) return true;
                if (component is NavAgent agent && agent.IsActiveAndEnabled) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The shape's footprint on the ground, for the part of it between heights <paramref name="low"/> and
    /// <paramref name="high"/>: exact for boxes with a vertical axis, spheres and upright capsules;
    /// tilted boxes give their bounds and tilted capsules their whole length, both a little more than
    /// they cover.
    /// </summary>
    private static NavFootprint FootprintOf(in ShapeGeometry g, float low, float high)
    {
        switch (g.Kind)
        {
            case ShapeKind.Sphere:
                return NavFootprint.Circle(g.Center, CrossSection(g.Radius, g.Center.Y, g.Center.Y, low, high));
            case ShapeKind.Capsule:
            {
                var a = g.SegmentA;
                var b = g.SegmentB;
                float dx = b.X - a.X, dz = b.Z - a.Z;
                if (dx * dx + dz * dz > UprightTolerance * UprightTolerance) return NavFootprint.Capsule(a, b, g.Radius);
                return NavFootprint.Circle(g.Center, CrossSection(g.Radius, MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y), low, high));
            }
            default:
            {
                var x = Vector3.Transform(Vector3.UnitX, g.Rotation);
                var y = Vector3.Transform(Vector3.UnitY, g.Rotation);
                var z = Vector3.Transform(Vector3.UnitZ, g.Rotation);
                var e = g.HalfExtents;
                // With one axis vertical the other two span the footprint: one of them becomes its Z.
                if (1f - MathF.Abs(y.Y) <= UprightTolerance) return Rectangle(g.Center, e.X, z, e.Z);
                if (1f - MathF.Abs(x.Y) <= UprightTolerance) return Rectangle(g.Center, e.Y, z, e.Z);
                if (1f - MathF.Abs(z.Y) <= UprightTolerance) return Rectangle(g.Center, e.X, y, e.Y);
                var half = (g.Max - g.Min) * 0.5f;
                return NavFootprint.Box((g.Min + g.Max) * 0.5f, new Vector2(half.X, half.Z));
            }
        }
    }

    /// <summary>A rectangle whose own Z runs along the horizontal axis <paramref name="along"/>.</summary>
    private static NavFootprint Rectangle(Vector3 center, float acrossHalf, Vector3 along, float alongHalf)
    {
        float yaw = MathF.Atan2(along.X, along.Z) * Rotations.Rad2Deg;
        return NavFootprint.Box(center, new Vector2(acrossHalf, alongHalf), yaw);
    }

    /// <summary>Radius of the widest slice, between heights low and high, of a round shape whose core spans bottom..top.</summary>
    private static float CrossSection(float radius, float bottom, float top, float low, float high)
    {
        float gap = bottom > high ? bottom - high : top < low ? low - top : 0f;
        return MathF.Sqrt(MathF.Max(0f, radius * radius - gap * gap));
    }
}
