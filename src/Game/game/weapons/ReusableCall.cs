using Engine.Tweening;

/// <summary>
/// A delayed call of the tween service made once and started again for each use, so a projectile or
/// weapon that times something on every shot allocates nothing once warm. It keeps a call for each of
/// the last two delays it was started with (a grenade waits longer after an explosion than after a miss),
/// so alternating between them restarts a kept call instead of making one. A cancelled call never fires.
/// </summary>
internal sealed class ReusableCall
{
    private readonly object _target;
    private readonly Action _action;
    private readonly bool _realTime;
    private readonly Tween?[] _tweens = new Tween?[2];
    private readonly float[] _seconds = { -1f, -1f };
    // The slot started last; the other is the one replaced when a third delay comes.
    private int _last;

    /// <param name="target">What the call belongs to: it dies with it.</param>
    /// <param name="realTime">Whether it counts real time, ignoring the time scale.</param>
    public ReusableCall(object target, Action action, bool realTime)
    {
        _target = target;
        _action = action;
        _realTime = realTime;
    }

    /// <summary>Started and neither fired nor cancelled yet.</summary>
    public bool IsPending => _tweens[0] is { IsPlaying: true } || _tweens[1] is { IsPlaying: true };

    /// <summary>Calls the action <paramref name="seconds"/> from the next frame; a call still pending starts over.</summary>
    public void Start(TweenService tweens, float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        Cancel();
        for (int i = 0; i < _tweens.Length; i++)
        {
            if (_tweens[i] is { IsActive: true } kept && _seconds[i] == seconds)
            {
                kept.Restart();
                _last = i;
                return;
            }
        }
        int slot = _tweens[_last] is { IsActive: true } ? 1 - _last : _last;
        _tweens[slot]?.Kill();
        _tweens[slot] = tweens.DelayedCall(seconds, _action, _realTime).SetAutoKill(false).SetTarget(_target);
        _seconds[slot] = seconds;
        _last = slot;
    }

    public void Cancel()
    {
        for (int i = 0; i < _tweens.Length; i++)
        {
            if (_tweens[i] is { IsActive: true } tween) tween.Pause();
        }
    }
}
