using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// A recycled tween of a canvas group's alpha or a rectangle's anchored position, read and written
/// directly, so setting it up again allocates nothing. An alpha is kept in <see cref="Vector2.X"/>.
/// </summary>
internal sealed class UiTween : Tween
{
    private CanvasGroup? _group;
    private RectTransform? _rect;
    private Vector2 _start;
    private Vector2 _end;

    internal UiTween(TweenService service) : base(service, 0.0)
    {
        Recyclable = true;
    }

    internal void Reuse(CanvasGroup group, float endAlpha, float duration)
    {
        SetDurationForReuse(duration, nameof(duration));
        _group = group;
        _end = new Vector2(endAlpha, 0f);
        SetTargetCore(group);
    }

    internal void Reuse(RectTransform rect, Vector2 end, float duration)
    {
        SetDurationForReuse(duration, nameof(duration));
        _rect = rect;
        _end = end;
        SetTargetCore(rect);
    }

    private protected override void CaptureStart() =>
        _start = _group is { } group ? new Vector2(group.Alpha, 0f) : _rect!.AnchoredPosition;

    private protected override void Render(int previousCycle, int cycle, double position, bool fire)
    {
        float t = DurationExact > 0.0 ? (float)(position / DurationExact) : 1f;
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) t = 1f - t;
        Apply(EaseAt(t));
    }

    private protected override void OnRewind(bool render)
    {
        if (render && Started) Apply(0f);
    }

    private protected override void OnCleared()
    {
        _group = null;
        _rect = null;
    }

    private void Apply(float eased)
    {
        // The exact ends, not a rounding of start + (end - start) * 1; an alpha blends as a single float.
        if (_group is { } group)
        {
            group.Alpha = eased == 1f ? _end.X : eased == 0f ? _start.X : _start.X + (_end.X - _start.X) * eased;
            return;
        }
        _rect!.AnchoredPosition = eased == 1f ? _end : eased == 0f ? _start : _start + (_end - _start) * eased;
    }
}
