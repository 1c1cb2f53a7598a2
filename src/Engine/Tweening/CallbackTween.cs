namespace Engine.Tweening;

/// <summary>A tween with no values: a delayed call, or a callback placed in a sequence.</summary>
internal sealed class CallbackTween : Tween
{
    private readonly Action _action;

    internal CallbackTween(TweenService service, double seconds, Action action)
        : base(service, CheckSeconds(seconds, nameof(seconds)))
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
        SetEaseCore(Ease.Linear, null);
    }

    private protected override void Render(int previousCycle, int cycle, double position, bool fire) { }

    private protected override void OnFinished() => _action();
}
