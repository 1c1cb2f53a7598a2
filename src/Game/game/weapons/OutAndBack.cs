using Engine.Tweening;

/// <summary>
/// One value tweened out to a pose and then back to another, on two tweens made once and replayed, so
/// a recoil or a slide on every shot allocates nothing once warm. A new play first stops a running one
/// where it is, so it starts from the pose reached.
/// </summary>
internal sealed class OutAndBack<T> where T : struct
{
    private readonly Func<T> _get;
    private readonly ValueTween<T> _out;
    private readonly ValueTween<T> _back;
    private T _backEnd;
    private float _step;
    private Action? _onTurn;
    private Action? _onEnd;

    /// <param name="get">Reads the value where it is now.</param>
    /// <param name="outTween">A fresh tween of the value (its end and duration are replaced on each play).</param>
    /// <param name="backTween">Another fresh tween of the same value.</param>
    public OutAndBack(Func<T> get, ValueTween<T> outTween, ValueTween<T> backTween)
    {
        _get = get;
        _out = outTween;
        _back = backTween;
        _out.SetAutoKill(false).OnComplete(Turn).Pause();
        _back.SetAutoKill(false).OnComplete(End).Pause();
    }

    /// <summary>Either half is playing.</summary>
    public bool IsRunning => _out.IsPlaying || _back.IsPlaying;

    /// <summary>The way back is playing.</summary>
    public bool IsReturning => _back.IsPlaying;

    /// <summary>Out to <paramref name="outEnd"/> over <paramref name="step"/>, then <paramref name="onTurn"/>, then back to <paramref name="backEnd"/> over <paramref name="step"/>, then <paramref name="onEnd"/>.</summary>
    public void Play(T outEnd, T backEnd, float step, Action? onTurn, Action? onEnd)
    {
        Kill();
        step = MathF.Max(0f, step);
        _backEnd = backEnd;
        _step = step;
        _onTurn = onTurn;
        _onEnd = onEnd;
        _out.ChangeStartValue(_get()).ChangeEndValue(outEnd, step).Restart();
    }

    /// <summary>Stops where it is, without completing and without its callbacks.</summary>
    public void Kill()
    {
        if (_out.IsActive) _out.Pause();
        if (_back.IsActive) _back.Pause();
        _onTurn = null;
        _onEnd = null;
    }

    private void Turn()
    {
        var turn = _onTurn;
        _onTurn = null;
        turn?.Invoke();
        _back.ChangeStartValue(_get()).ChangeEndValue(_backEnd, _step).Restart();
    }

    private void End()
    {
        var end = _onEnd;
        _onEnd = null;
        end?.Invoke();
    }
}
