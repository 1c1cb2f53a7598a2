using System.Collections;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

/// <summary>Shows a picked-up timed effect: its icon, a fill of the time left and the seconds left.</summary>
public class EffectsPanel : Behaviour
{
    public const float FadeDuration = 0.5f;

    [Authored] private CanvasGroup? _canvasGroup = null;
    [Authored] private Image? _backgroundImage = null;
    [Authored] private Image? _filledImage = null;
    [Authored] private TextLabel? _countdownText = null;
    private int _runningCountdowns;

    /// <summary>Countdowns still running.</summary>
    public int RunningCountdowns => _runningCountdowns;

    protected override void OnCreated()
    {
        // An effect's countdown writes a new text every frame; made at load, they cost nothing in play.
        HudNumberText.PrewarmTwoDecimals();
    }

    protected override void OnActivated()
    {
        _runningCountdowns = 0;
        if (_canvasGroup is not null) _canvasGroup.Alpha = 0f;
    }

    /// <summary>
    /// Shows the effect and counts its time down. Each call runs its own countdown beside earlier ones;
    /// the panel fades out when the last running countdown ends.
    /// </summary>
    public void ApplyEffect(Sprite? sprite, float effectDuration)
    {
        if (_backgroundImage is not null) _backgroundImage.Sprite = sprite;
        if (_filledImage is not null)
        {
            _filledImage.Sprite = sprite;
            _filledImage.FillAmount = 1f;
        }
        if (_canvasGroup is not null) World.Tweens.Fade(_canvasGroup, 1f, FadeDuration);
        StartRoutine(Countdown(effectDuration));
    }

    private IEnumerator Countdown(float effectDuration)
    {
        if (_countdownText is not null) _countdownText.Text = HudNumberText.TwoDecimals(effectDuration);
        float start = effectDuration;
        float remaining = effectDuration;
        _runningCountdowns++;
        while (remaining > 0f)
        {
            // The last step lands on 0, never below: a timer reading "-0.01" looks broken.
            remaining = MathF.Max(0f, remaining - World.Time.Delta);
            if (_countdownText is not null) _countdownText.Text = HudNumberText.TwoDecimals(remaining);
            if (_filledImage is not null) _filledImage.FillAmount = remaining / start;
            yield return null;
        }
        _runningCountdowns--;
        // An effect that ends while a later one still runs must not hide the later one's countdown.
        if (_runningCountdowns == 0 && _canvasGroup is not null) World.Tweens.Fade(_canvasGroup, 0f, FadeDuration);
    }
}
