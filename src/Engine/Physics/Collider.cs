using System.Numerics;
using Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// Base of the collision shapes. A collider on an object with a <see cref="RigidBody"/>, or below one
/// (with no nearer body in between), is part of that body's compound shape; any other collider is static.
/// <para>While the collider is enabled and its object active it takes part in the simulation and in the
/// queries; otherwise it is out of both. Shape sizes are in the object's local units and follow the
/// transform's scale: boxes per axis, spheres by the largest axis, capsules by the scale along their
/// direction (height) and the largest of the other two (radius). Changes to the shape take effect at the
/// next physics step or query.</para>
/// <para>A trigger collider never pushes anything; contacts that involve it are reported once, when they
/// begin, as <c>OnTriggerEntered</c> to the behaviours on both sides.</para>
/// </summary>
public abstract class Collider : Behaviour
{
    private protected Collider()
    {
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with, or null for a static collider or one outside the simulation.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            if (Id == 0) return null;
            World.Physics.EnsureStructure();
            return Body;
        }
    }

    /// <summary>World-space box around the shape at the transform's current pose (computed on demand).</summary>
    public Bounds WorldBounds
    {
        get
        {
            Poses.World(Transform, out var position, out var rotation, out var scale);
            var geometry = default(ShapeGeometry);
            SetGeometry(ref geometry, position, rotation, scale);
            return geometry.Bounds;
        }
    }

    /// <summary>Registration id: 0 while outside the simulation, fresh on every entry.</summary>
    internal int Id;
    internal RigidBody? Body;
    internal ColliderShape? Shape;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal bool NeedsResolve;
    internal ShapeGeometry Geometry;

    /// <summary>The shape's pose in the frame of its simulation body, as last computed.</summary>
    internal Vector3 LocalPosition;
    internal Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>What the simulation's shape was last given.</summary>
    internal Vector3 AppliedPosition = new(float.NaN);
    internal Quaternion AppliedRotation;
    internal Vector3 AppliedSize = new(float.NaN);

    internal abstract ShapeKind Kind { get; }

    /// <summary>Rotation from the primitive's own axes (capsules lie along Y) to the object's axes.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>World dimensions for a lossy scale: box half sizes, or radius and half the cap-to-cap segment.</summary>
    internal abstract void Measure(Vector3 scale, out Vector3 halfExtents, out float radius, out float halfSegment);

    /// <summary>The primitive's size as one vector, to tell when the simulation's shape must change.</summary>
    internal static Vector3 SizeKey(ShapeKind kind, Vector3 halfExtents, float radius, float halfSegment) =>
        kind == ShapeKind.Box ? halfExtents : new Vector3(radius, halfSegment, 0f);

    internal abstract RigidBodyShape CreatePrimitive(Vector3 halfExtents, float radius, float halfSegment);

    internal abstract void ResizePrimitive(RigidBodyShape primitive, Vector3 halfExtents, float radius, float halfSegment);

    /// <summary>Fills <paramref name="geometry"/> for the collider's object at a world pose and lossy scale.</summary>
    internal void SetGeometry(ref ShapeGeometry geometry, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Measure(scale, out var half, out float radius, out float halfSegment);
        var center = position + Vector3.Transform(Center * scale, rotation);
        geometry.Set(Kind, center, rotation * AxisRotation, half, radius, halfSegment);
    }

    protected sealed override void OnActivated() => World.Physics.Add(this);

    protected sealed override void OnDeactivated() => World.Physics.Remove(this);

    private protected const float MinimumSize = 1e-4f;

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
