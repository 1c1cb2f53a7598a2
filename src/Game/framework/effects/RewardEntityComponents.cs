using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Zestra.Effects;

/// <summary>
/// The root of a reward-entity template (a coin icon): its rectangle, its flight settings, and the
/// flight itself once the reward machine has placed it and drawn its numbers. Its tweens are recycled, so
/// a burst per kill allocates nothing once the pools have filled.
/// </summary>
public class RewardEntityComponents : Behaviour
{
    [Authored] private RectTransform? _rectTransform;
    [Authored] private RewardEntitySettings? _settings = null;

    private Vector2 _finalPoint;
    private float _flightTime;
    private float _disableAfter;
    private readonly Action _scattered;
    private readonly Action _arrived;
    private readonly Action _release;

    public RewardEntityComponents()
    {
        _scattered = FlyToFinalPoint;
        _arrived = WaitThenRelease;
        _release = Release;
    }

    /// <summary>The authored rectangle, or the one on this object.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is { IsAlive: true }) return _rectTransform;
            _rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    public RewardEntitySettings? Settings => _settings;

    /// <summary>
    /// Tweens the anchored position to <paramref name="scatterPoint"/>, then to <paramref name="finalPoint"/>,
    /// then after <paramref name="disableAfter"/> seconds goes back to its pool (or is destroyed).
    /// </summary>
    public void Fly(Vector2 scatterPoint, float scatterTime, Vector2 finalPoint, float flightTime, float disableAfter)
    {
        _finalPoint = finalPoint;
        _flightTime = flightTime;
        _disableAfter = disableAfter;
        World.Tweens.Recycled.MoveAnchored(RectTransform, scatterPoint, scatterTime).OnComplete(_scattered);
    }

    /// <summary>The flight's tweens aim at the rectangle, which the pool does not know of.</summary>
    protected override void OnReturnedToPool() => World.Tweens.Kill(RectTransform);

    private void FlyToFinalPoint() => World.Tweens.Recycled.MoveAnchored(RectTransform, _finalPoint, _flightTime).OnComplete(_arrived);

    private void WaitThenRelease() => World.Tweens.Recycled.DelayedCall(_disableAfter, _release).SetTarget(SceneObject);

    private void Release()
    {
        if (IsAttached) ObjectPool.ReturnOrDestroy(SceneObject);
    }
}
