namespace Engine.Animation;

/// <summary>Advances the animation controllers of one world after the per-frame hooks.</summary>
public sealed class AnimationSystem
{
    private readonly World _world;

    internal AnimationSystem(World world) => _world = world;

    internal void Update()
    {
        _ = _world;
    }
}
