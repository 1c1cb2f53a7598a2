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
    private readonly Removal _removal;
    // Kept and restarted at each use, so a pooled effect's clock starts without new objects.
    private Routine? _routine;

    public DestroyAfterTime()
    {
        _removal = new Removal(this);
    }

    protected override void OnActivated() => _routine = RestartRoutine(_routine, _removal);

    private sealed class Removal : RoutineSteps
    {
        private readonly DestroyAfterTime _owner;

        public Removal(DestroyAfterTime owner) => _owner = owner;

        protected override bool Step(int step, out object? wait)
        {
            var owner = _owner;
            if (step == 0)
            {
                var lifeTime = owner.LifeTime;
                float min = MathF.Min(lifeTime.X, lifeTime.Y), max = MathF.Max(lifeTime.X, lifeTime.Y);
                owner._wait.Seconds = min == max ? min : owner.World.Random.Range(min, max);
                wait = owner._wait;
                return true;
            }
            wait = null;
            ObjectPool.ReturnOrDestroy(owner.SceneObject);
            return false;
        }
    }
}
