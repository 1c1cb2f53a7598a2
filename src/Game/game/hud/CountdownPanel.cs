/*
 * Displays a countdown that its caller drives, keeping no time itself: Open resets and fades in,
 * the two setters update fill and number, and Close fades out.
 */
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

/// <summary>The countdown between waves: a text and a fill that shows how far the countdown has run.</summary>
public class CountdownPanel : Behaviour
{
    public const float FadeDuration = 0.5f;

    [Authored] private CanvasGroup? _canvasGroup = null;
    [Authored] private Image? _filledImage = null;
    [Authored] private TextLabel? _countdownText = null;

    protected override void OnActivated()
    {
        if (_canvasGroup is not null) _canvasGroup.Alpha = 0f;
    }

    public void Open(string defaultText)
    {
        // Close leaves the fill and text as they were, so the previous countdown's fill is emptied
        // here before the group fades in.
        if (_filledImage is not null) _filledImage.FillAmount = 0f;
        if (_countdownText is not null) _countdownText.Text = defaultText;
        if (_canvasGroup is not null) World.Tweens.Fade(_canvasGroup, 1f, FadeDuration);
    }

    public void Close()
    {
        if (_canvasGroup is not null) World.Tweens.Fade(_canvasGroup, 0f, FadeDuration);
    }

    public void SetNormilizedValue(float normilizedValue)
    {
        if (_filledImage is not null) _filledImage.FillAmount = normilizedValue;
    }

    public void SetCountdownValue(int countdownText)
    {
        // Values from 0 to 65535 reuse a cached string, so showing a number again allocates no new
        // text.
        if (_countdownText is not null) _countdownText.Text = HudNumberText.Integer(countdownText);
    }
}
