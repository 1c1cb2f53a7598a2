using System.Numerics;
using Engine.Injection;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;

namespace Zestra.Effects;

/// <summary>
/// Plays reward bursts: small entities spring out of a point, scatter to random nearby spots, then fly
/// to the anchor point of the default target rectangle (the coin counter), where they vanish. Entities
/// come from a pool per template, parked under this object, and go back to it when they vanish.
/// </summary>
public class RewardMachine : Behaviour
{
    /// <summary>Entities of one template kept parked at most: a few kills' bursts in flight at once.</summary>
    public const int PoolCapacity = 64;

    private RectTransform? _defaultTargetRect;
    private RectTransform? _container;
    private ObjectPoolSet? _pools;

    public RectTransform? DefaultTargetRect => _defaultTargetRect;

    public RectTransform? Container => _container;

    /// <summary>Screen pixels per canvas unit where the entities fly (1 outside a canvas).</summary>
    public float CanvasScaleFactor
    {
        get
        {
            var canvas = _container is { IsAlive: true } ? _container.SceneObject.GetComponentAbove<Canvas>() : null;
            float scale = canvas?.ScaleFactor ?? 1f;
            return scale > 0f && !float.IsInfinity(scale) ? scale : 1f;
        }
    }

    [Inject]
    public void Construst(PopUpPanel popUpPanel)
    {
        _container = popUpPanel?.GetContainer();
        _defaultTargetRect = popUpPanel?.GetDefaultTargetRect();
    }

    /// <summary>
    /// Creates <paramref name="count"/> entities at <paramref name="spawnPoint"/> (an anchored position in
    /// the container for <see cref="PopUpSpace.Screen"/>, a screen point in pixels for
    /// <see cref="PopUpSpace.World"/>). <paramref name="destinationPoint"/> is accepted for callers that
    /// have one; the entities always end at the target rectangle's anchor point.
    /// </summary>
    public void ShowRewardBurst(PopUpSpace space, RewardEntityComponents template, Vector2 spawnPoint, int count = 1, Vector2? destinationPoint = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (count <= 0) return;
        var container = _container ?? throw new InvalidOperationException("RewardMachine has no container (Construst was not called with a PopUpPanel that has one).");
        var target = _defaultTargetRect ?? throw new InvalidOperationException("RewardMachine has no default target rectangle (Construst was not called with a PopUpPanel that has one).");
        var finalPoint = Vector2.Zero;
        var random = World.Random;
        var pool = PoolOf(template);

        for (int i = 0; i < count; i++)
        {
            var clone = pool.Take(container.Transform);
            var entity = clone.GetComponent<RewardEntityComponents>()
                ?? throw new InvalidOperationException($"The reward template '{template.SceneObject.Name}' lost its RewardEntityComponents.");
            var rect = entity.RectTransform;
            if (space == PopUpSpace.Screen) rect.AnchoredPosition = spawnPoint;
            else clone.Transform.Position = new Vector3(spawnPoint, 0f);

            clone.Transform.SetParent(target.Transform, keepWorld: true);
            var p = rect.AnchoredPosition;

            var settings = entity.Settings ?? Defaults;
            var scatter = p + random.InsideUnitCircle * settings.BurstRadiusMultiplier.GetRandom(random);
            float scatterTime = Seconds(settings.TimeToScatterPoint.GetRandom(random));
            float flightTime = Seconds(settings.TimeToFinalPoint.GetRandom(random));
            float disableAfter = Seconds(settings.DisableAfterSeconds);

            entity.Fly(scatter, scatterTime, finalPoint, flightTime, disableAfter);
        }
    }

    /// <summary>Makes entities of <paramref name="template"/> ahead of time, so the first bursts cost no cloning.</summary>
    public void Prewarm(RewardEntityComponents template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        PoolOf(template).Prewarm(Math.Clamp(count, 0, PoolCapacity));
    }

    /// <summary>The pool of <paramref name="template"/>, made on first use (and again if its template or root went).</summary>
    private ObjectPool PoolOf(RewardEntityComponents template) => (_pools ??= new ObjectPoolSet(PoolCapacity, Transform)).For(template.SceneObject);

    private static readonly RewardEntitySettings Defaults = new();

    private static float Seconds(float value) => value > 0f && !float.IsInfinity(value) ? value : 0f;
}
