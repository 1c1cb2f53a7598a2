/*
 * Measures a box in world units and builds or resizes the simulation's box from the stored result.
 * MeasureFor has to run first, since both primitive methods read only MeasuredHalfExtents.
 */
using System.Numerics;
using Engine.Content;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths in local units) around <see cref="Collider.Center"/>, along the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // Negated so that NaN, which fails every comparison, is rejected too; the sum catches
            // infinities.
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Box sizes must be finite and not negative.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void Measure(Vector3 scale, out Vector3 halfExtents, out float radius, out float halfSegment)
    {
        var size = new Vector3(Safe(_size.X), Safe(_size.Y), Safe(_size.Z));
        // Abs keeps a mirroring scale from giving negative sizes. The floor is on half sizes, so a
        // zero edge becomes 0.0002 long.
        halfExtents = Vector3.Max(Vector3.Abs(size * scale) * 0.5f, new Vector3(MinimumSize));
        radius = 0f;
        halfSegment = 0f;
    }

    internal override RigidBodyShape CreatePrimitive() => new BoxShape(JitterConvert.ToJ(MeasuredHalfExtents * 2f));

    internal override void ResizePrimitive(RigidBodyShape primitive) => ((BoxShape)primitive).Size = JitterConvert.ToJ(MeasuredHalfExtents * 2f);
}
