namespace Engine.Tweening;

/// <summary>A tween with no values: a delayed call, or a callback placed in a sequence.</summary>
internal sealed class CallbackTween : Tween
{
    private Action? _action;

    internal CallbackTween(TweenService service, double seconds, Action action)
        : base(service, CheckSeconds(seconds, nameof(seconds)))
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
        SetEaseCore(Ease.Linear, null);
    }

    private protected override void Render(int previousCycle, int cycle, double position, bool fire) { }

    /// <summary>One kept on a free list: set up by <see cref="Reuse"/> before each use.</summary>
    internal CallbackTween(TweenService service) : base(service, 0.0)
    {
        Recyclable = true;
    }

    internal void Reuse(double seconds, Action action)
    {
        SetDurationForReuse(seconds, nameof(seconds));
        _action = action;
        SetEaseCore(Ease.Linear, null);
    }

    private protected override void OnFinished() => _action?.Invoke();

    private protected override void OnCleared() => _action = null;
}
