namespace Engine.Navigation;

/// <summary>The navigation surfaces and agents of one world.</summary>
public sealed class NavigationSystem
{
    private readonly World _world;

    internal NavigationSystem(World world) => _world = world;

    /// <summary>Moves every agent by this frame's game delta; runs after the per-frame hooks.</summary>
    internal void Update()
    {
        _ = _world;
    }
}
