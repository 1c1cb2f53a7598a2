using Engine.Tweening;

/// <summary>
/// A delayed call started again for each use, so a projectile or weapon that times something on every
/// shot allocates nothing once warm. Each start takes a call from the tween service's free list, which
/// gets it back when it fires or is cancelled: the service keeps as many as are pending at once, not two
/// for every pooled projectile, so a prewarmed instance's first use makes nothing either. A cancelled
/// call never fires.
/// </summary>
internal sealed class ReusableCall
{
    private readonly object _target;
    private readonly Action _action;
    private readonly bool _realTime;
    private TweenHandle _pending;

    /// <param name="target">What the call belongs to: it dies with it.</param>
    /// <param name="realTime">Whether it counts real time, ignoring the time scale.</param>
    public ReusableCall(object target, Action action, bool realTime)
    {
        _target = target;
        _action = action;
        _realTime = realTime;
    }

    /// <summary>Started and neither fired nor cancelled yet.</summary>
    public bool IsPending => _pending.IsPlaying;

    /// <summary>Calls the action <paramref name="seconds"/> from the next frame; a call still pending starts over.</summary>
    public void Start(TweenService tweens, float seconds)
    {
        Cancel();
        _pending = tweens.Recycled.DelayedCall(MathF.Max(0f, seconds), _action, _realTime).SetTarget(_target);
    }

    public void Cancel()
    {
        // A handle of a use that has fired or been cancelled reaches nothing, even once its call is reused.
        _pending.Kill();
        _pending = default;
    }
}
