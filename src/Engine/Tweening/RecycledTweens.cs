using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Tweens for paths that start one per event in a running fight (a pop-in per enemy taken, a sink per
/// death): each comes from a free list and returns to it once killed, so starting one allocates nothing.
/// They play exactly as the <see cref="TweenService"/> helpers of the same names, and are killed by
/// target the same way; the caller holds a <see cref="TweenHandle"/> instead of the tween, and cannot place
/// them in a sequence.
/// </summary>
public sealed class RecycledTweens
{
    private readonly TweenService _service;
    private readonly Stack<TransformTween> _transformTweens = new();
    private readonly Stack<CallbackTween> _calls = new();
    private readonly Stack<UiTween> _uiTweens = new();

    internal RecycledTweens(TweenService service) => _service = service;

    /// <summary>Tweens waiting on the free lists (for tests and benches).</summary>
    public int FreeCount => _transformTweens.Count + _calls.Count + _uiTweens.Count;

    /// <inheritdoc cref="TweenService.Move"/>
    public TweenHandle Move(Transform transform, Vector3 end, float duration) =>
        Transform(transform, TransformTween.Property.Position, end, duration);

    /// <inheritdoc cref="TweenService.MoveLocal"/>
    public TweenHandle MoveLocal(Transform transform, Vector3 end, float duration) =>
        Transform(transform, TransformTween.Property.LocalPosition, end, duration);

    /// <inheritdoc cref="TweenService.MoveY"/>
    public TweenHandle MoveY(Transform transform, float endY, float duration) =>
        Transform(transform, TransformTween.Property.PositionY, new Vector3(endY, 0f, 0f), duration);

    /// <inheritdoc cref="TweenService.MoveLocalY"/>
    public TweenHandle MoveLocalY(Transform transform, float endY, float duration) =>
        Transform(transform, TransformTween.Property.LocalPositionY, new Vector3(endY, 0f, 0f), duration);

    /// <inheritdoc cref="TweenService.Scale"/>
    public TweenHandle Scale(Transform transform, Vector3 end, float duration) =>
        Transform(transform, TransformTween.Property.LocalScale, end, duration);

    /// <inheritdoc cref="TweenService.Fade"/>
    public TweenHandle Fade(CanvasGroup group, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        Tween.CheckSeconds(duration, nameof(duration));
        var tween = _uiTweens.Count > 0 ? _uiTweens.Pop() : new UiTween(_service);
        tween.Reuse(group, endAlpha, duration);
        return _service.Start(tween);
    }

    /// <inheritdoc cref="TweenService.MoveAnchored"/>
    public TweenHandle MoveAnchored(RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Tween.CheckSeconds(duration, nameof(duration));
        var tween = _uiTweens.Count > 0 ? _uiTweens.Pop() : new UiTween(_service);
        tween.Reuse(rect, end, duration);
        return _service.Start(tween);
    }

    /// <summary>
    /// Puts <paramref name="count"/> more delayed calls on the free list, so that many pending at once
    /// (a prewarmed pool's projectiles each timing their flight) make none while they play.
    /// </summary>
    public void AddDelayedCalls(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++) _calls.Push(new CallbackTween(_service));
    }

    /// <inheritdoc cref="TweenService.DelayedCall"/>
    public TweenHandle DelayedCall(float seconds, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        Tween.CheckSeconds(seconds, nameof(seconds));
        var tween = _calls.Count > 0 ? _calls.Pop() : new CallbackTween(_service);
        tween.Reuse(seconds, action);
        tween.SetRealTimeCore(realTime);
        return _service.Start(tween);
    }

    private TweenHandle Transform(Transform transform, TransformTween.Property property, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Tween.CheckSeconds(duration, nameof(duration));
        var tween = _transformTweens.Count > 0 ? _transformTweens.Pop() : new TransformTween(_service);
        tween.Reuse(transform, property, end, duration);
        return _service.Start(tween);
    }

    /// <summary>Takes back a killed tween the service has dropped from its list.</summary>
    internal void Return(Tween tween)
    {
        tween.ClearForReuse();
        switch (tween)
        {
            case TransformTween t:
                _transformTweens.Push(t);
                break;
            case CallbackTween c:
                _calls.Push(c);
                break;
            case UiTween u:
                _uiTweens.Push(u);
                break;
        }
    }
}
