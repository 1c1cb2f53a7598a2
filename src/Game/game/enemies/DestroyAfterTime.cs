using System.Collections;
using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Engine.Timing;

/// <summary>
/// Removes a blood effect after a random number of seconds of game time between <see cref="LifeTime"/>'s
/// two ends. An effect that came from a pool goes back to it, and the clock starts again at each use.
/// </summary>
public class DestroyAfterTime : Behaviour
{
    /// <summary>Seconds, minimum and maximum.</summary>
    [Authored] public Vector2 LifeTime = new(15f, 20f);

    private readonly WaitSeconds _wait = new(0f);

    protected override void OnActivated() => StartRoutine(Remove());

    private IEnumerator Remove()
    {
        float min = MathF.Min(LifeTime.X, LifeTime.Y), max = MathF.Max(LifeTime.X, LifeTime.Y);
        _wait.Seconds = min == max ? min : World.Random.Range(min, max);
        yield return _wait;
        ObjectPool.ReturnOrDestroy(SceneObject);
    }
}
