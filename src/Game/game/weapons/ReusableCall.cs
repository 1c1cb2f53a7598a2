using Engine.Tweening;

/// <summary>
/// A delayed call of the tween service made once and started again for each use, so a projectile or
/// weapon that times something on every shot allocates nothing once warm. A cancelled call never fires.
/// </summary>
internal sealed class ReusableCall
{
    private readonly object _target;
    private readonly Action _action;
    private readonly bool _realTime;
    private Tween? _tween;
    private float _seconds = -1f;

    /// <param name="target">What the call belongs to: it dies with it.</param>
    /// <param name="realTime">Whether it counts real time, ignoring the time scale.</param>
    public ReusableCall(object target, Action action, bool realTime)
    {
        _target = target;
        _action = action;
        _realTime = realTime;
    }

    /// <summary>Started and neither fired nor cancelled yet.</summary>
    public bool IsPending => _tween is { IsPlaying: true };

    /// <summary>Calls the action <paramref name="seconds"/> from the next frame; a call still pending starts over.</summary>
    public void Start(TweenService tweens, float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        if (_tween is { IsActive: true } && _seconds == seconds)
        {
            _tween.Restart();
            return;
        }
        _tween?.Kill();
        _tween = tweens.DelayedCall(seconds, _action, _realTime).SetAutoKill(false).SetTarget(_target);
        _seconds = seconds;
    }

    public void Cancel()
    {
        if (_tween is { IsActive: true }) _tween.Pause();
    }
}
