using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths in local units) around <see cref="Collider.Center"/>, along the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Box sizes must be finite and not negative.");
            _size = value;
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void Measure(Vector3 scale, out Vector3 halfExtents, out float radius, out float halfSegment)
    {
        halfExtents = Vector3.Max(Vector3.Abs(_size * scale) * 0.5f, new Vector3(MinimumSize));
        radius = 0f;
        halfSegment = 0f;
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 halfExtents, float radius, float halfSegment) =>
        new BoxShape(JitterConvert.ToJ(halfExtents * 2f));

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 halfExtents, float radius, float halfSegment) =>
        ((BoxShape)primitive).Size = JitterConvert.ToJ(halfExtents * 2f);
}
