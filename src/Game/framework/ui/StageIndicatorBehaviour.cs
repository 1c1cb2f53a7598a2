using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// One stage mark of a <see cref="StageProgressSlider"/>: its completion mark's fill shows how far the
/// stage is done, tweened on one reusable tween.
/// </summary>
public sealed class StageIndicatorBehaviour : Behaviour
{
    [Authored] private Image? stageBackGround = null;
    [Authored] private Image? stageCompletionMark = null;

    private ValueTween<float>? _fillTween;
    private readonly Func<float> _getFill;
    private readonly Action<float> _setFill;

    public StageIndicatorBehaviour()
    {
        _getFill = GetFill;
        _setFill = SetFill;
    }

    public Image? StageBackGround => stageBackGround;

    public Image? StageCompletionMark => stageCompletionMark;

    /// <summary>True once the completion mark is shown (it may still be filling).</summary>
    public bool IsComplete => stageCompletionMark is { Enabled: true };

    /// <summary>The completion mark's fill amount now.</summary>
    public float FillValue => GetFill();

    protected override void OnActivated()
    {
        // A fill still running from before would write over the empty mark.
        if (_fillTween is { IsActive: true }) _fillTween.Pause();
        if (stageCompletionMark is null) return;
        stageCompletionMark.FillAmount = 0f;
        stageCompletionMark.Enabled = false;
    }

    /// <summary>Shows the mark and fills it from where it is to <paramref name="fillValue"/> over <paramref name="timeToFill"/> seconds.</summary>
    /// <param name="immdeiate">Accepted for callers that pass it; the fill is always tweened.</param>
    public void UpdateFillValue(float fillValue, float timeToFill, bool immdeiate = false)
    {
        if (stageCompletionMark is null) return;
        if (!stageCompletionMark.Enabled) stageCompletionMark.Enabled = true;
        float duration = float.IsNaN(timeToFill) ? 0f : MathF.Max(0f, timeToFill);
        if (_fillTween is { IsActive: true })
        {
            _fillTween.ChangeStartValue(GetFill()).ChangeEndValue(fillValue, duration).Restart();
            return;
        }
        _fillTween = World.Tweens.To(_getFill, _setFill, fillValue, duration).SetAutoKill(false).SetTarget(this);
    }

    private float GetFill() => stageCompletionMark?.FillAmount ?? 0f;

    private void SetFill(float value)
    {
        if (stageCompletionMark is not null) stageCompletionMark.FillAmount = value;
    }
}
