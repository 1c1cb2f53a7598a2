using Engine.Scenes;

/// <summary>
/// Puts a weapon effect (a muzzle flash, a shell, a swing) back in its pool after some seconds of game
/// time, or destroys one that came from none. Added to an effect's instance the first time a weapon
/// shows it; the clock starts again at each use.
/// </summary>
public class TimedReturn : Behaviour
{
    private float _left = -1f;

    /// <summary>Seconds of game time left before the effect goes; negative when none is set.</summary>
    public float Left => _left;

    public void Begin(float seconds) => _left = MathF.Max(0f, seconds);

    protected override void OnFrame()
    {
        if (_left < 0f) return;
        _left -= World.Time.Delta;
        if (_left > 0f) return;
        _left = -1f;
        ObjectPool.ReturnOrDestroy(SceneObject);
    }

    protected override void OnReturnedToPool() => _left = -1f;
}
