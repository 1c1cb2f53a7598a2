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

    /// <summary>
    /// The tree's own pair filter, which decides what enters the pair cache at all: the same rules, less the
    /// joints (which change while the pair is cached), and never two static colliders, which nothing in
    /// the solver can make touch. A crowd of moving static hit volumes then costs the cache nothing.
    /// </summary>
    public bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB);
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.AppliedTrigger || cb.AppliedTrigger) return false;
        if (ca.Body is null && cb.Body is null) return false;
        if (ca.Body is not null && ca.Body == cb.Body) return false;
        return _physics.LayersMayInteract(ca, cb);
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.AppliedTrigger || cb.AppliedTrigger) return false;
        return _physics.MayInteract(ca, cb);
    }
}
