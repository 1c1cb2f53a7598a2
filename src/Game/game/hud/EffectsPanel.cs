using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;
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
    // Every countdown body made so far; one whose routine has ended runs the next effect's countdown.
    private readonly List<Countdown> _countdowns = new();

    /// <summary>Countdowns still running.</summary>
    public int RunningCountdowns => _runningCountdowns;

    /// <summary>Countdown bodies made so far (each reused once its countdown has ended).</summary>
    internal int CountdownBodies => _countdowns.Count;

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
        if (_canvasGroup is not null) World.Tweens.Recycled.Fade(_canvasGroup, 1f, FadeDuration);
        StartCountdown(effectDuration);
    }

    private void StartCountdown(float effectDuration)
    {
        Countdown? countdown = null;
        for (int i = 0; i < _countdowns.Count; i++)
        {
            if (_countdowns[i].Routine is not { IsRunning: true })
            {
                countdown = _countdowns[i];
                break;
            }
        }
        if (countdown is null)
        {
            countdown = new Countdown(this);
            _countdowns.Add(countdown);
        }
        countdown.Duration = effectDuration;
        countdown.Routine = RestartRoutine(countdown.Routine, countdown);
    }

    /// <summary>One effect's countdown: the seconds left and the fill, every frame down to 0.</summary>
    private sealed class Countdown : RoutineSteps
    {
        private readonly EffectsPanel _panel;
        private float _remaining;

        public Countdown(EffectsPanel panel) => _panel = panel;

        public Routine? Routine { get; set; }

        public float Duration { get; set; }

        protected override bool Step(int step, out object? wait)
        {
            var panel = _panel;
            wait = null;
            if (step == 0)
            {
                if (panel._countdownText is not null) panel._countdownText.Text = HudNumberText.TwoDecimals(Duration);
                _remaining = Duration;
                panel._runningCountdowns++;
            }
            if (_remaining > 0f)
            {
                // The last step lands on 0, never below: a timer reading "-0.01" looks broken.
                _remaining = MathF.Max(0f, _remaining - panel.World.Time.Delta);
                if (panel._countdownText is not null) panel._countdownText.Text = HudNumberText.TwoDecimals(_remaining);
                if (panel._filledImage is not null) panel._filledImage.FillAmount = _remaining / Duration;
                return true;
            }
            panel._runningCountdowns--;
            // An effect that ends while a later one still runs must not hide the later one's countdown.
            if (panel._runningCountdowns == 0 && panel._canvasGroup is not null) panel.World.Tweens.Recycled.Fade(panel._canvasGroup, 0f, FadeDuration);
            return false;
        }
    }
}
