namespace Engine.Tweening;

/// <summary>Runs the tweens, sequences and delayed calls of one world, once a frame.</summary>
public sealed class TweenService
{
    private readonly World _world;

    internal TweenService(World world) => _world = world;

    internal World World => _world;

    /// <summary>Advances every running tween by this frame's game or real delta.</summary>
    internal void Advance()
    {
    }
}
