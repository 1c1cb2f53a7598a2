/*
 * Supplies the sphere case of a collider: Measure turns the stored radius and the scale into
 * sizes, and the simulation's primitive is created or resized from MeasuredRadius.
 */
using System.Numerics;
using Engine.Content;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the object's largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckSize(value, "A radius must be finite and not negative.");
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void Measure(Vector3 scale, out Vector3 halfExtents, out float radius, out float halfSegment)
    {
        // The largest scale by magnitude wins, so radius 0.5 at scale (1, -3, 2) gives 1.5;
        // MinimumSize is the floor.
        radius = MathF.Max(Safe(_radius) * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z), MinimumSize);
        halfExtents = new Vector3(radius);
        halfSegment = 0f;
    }

    internal override RigidBodyShape CreatePrimitive() => new SphereShape(MeasuredRadius);

    /// <summary>
    /// The cast requires a SphereShape, as CreatePrimitive makes.
    /// </summary>
    internal override void ResizePrimitive(RigidBodyShape primitive) => ((SphereShape)primitive).Radius = MeasuredRadius;
}
