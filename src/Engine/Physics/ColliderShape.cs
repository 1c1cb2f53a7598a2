using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The simulation's shape for one collider: its primitive placed in the frame of the body that carries it.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape primitive) : base(primitive, JVector.Zero)
    {
        Owner = owner;
        Primitive = primitive;
    }

    public Collider Owner { get; }
    public RigidBodyShape Primitive { get; }

    /// <summary>The simulation body the shape is on, or null.</summary>
    public Jitter2.Dynamics.RigidBody? Host => Owner.Host;
}
