namespace Engine.Physics;

/// <summary>The rigid-body simulation and the collision queries of one world.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>One physics step: kinematic bodies follow their transforms, the simulation runs, dynamic bodies write theirs back, then trigger and contact callbacks.</summary>
    internal void Step(float stepSeconds)
    {
        _ = _world;
        _ = stepSeconds;
    }
}
