using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>
/// Decides which shape pairs the solver may see: never a pair with a trigger (triggers are tracked apart
/// and push nothing), never layers the matrix keeps apart, never two shapes of one body, never bodies a
/// joint keeps apart.
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld _physics;

    public CollisionFilter(PhysicsWorld physics) => _physics = physics;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.AppliedTrigger || cb.AppliedTrigger) return false;
        return _physics.MayInteract(ca, cb);
    }
}
