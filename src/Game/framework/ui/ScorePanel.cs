/*
 * Keeps two numbers on screen in step with the injected ScoreManager. A change event leads either
 * to CountTo, which tweens from the displayed number to the manager's value, or straight to
 * ShowScore and ShowBestScore when tweening is off. Those two methods are the only writers of
 * score and bestScore, which therefore hold what is displayed and can lag behind the manager
 * during a count. Activation shows the manager's values at once, without counting.
 */
using System.Globalization;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// The score and the best score, each in its own format. New values are counted up to (or down to) in
/// real time on one reusable tween each, so a count restarted by the next kill starts from the number on
/// screen; without tweening the numbers jump.
/// </summary>
public class ScorePanel : Behaviour, IValidatedContent
{
    /// <summary>
    /// Turning this off leaves the panel without a score subscription and skips the score on
    /// activation; updateBestScore does the same for the best score.
    /// </summary>
    [Authored] private bool updateScore = true;
    [Authored] private bool updateBestScore = true;
    [Authored] private bool tweenScore = true;
    [Authored] private float scoreTweenDuration = 0.3f;
    [Authored] public TextLabel? ScoreText;
    [Authored] public string ScoreTextFormat = "{0}";
    [Authored] public TextLabel? BestScoreText;
    [Authored] public string BestScoreTextFormat = "Best: {0}";
    /// <summary>
    /// The number on screen, not the real score: during a count from 0 to 100 it passes through the
    /// values between. Tweens read it through _getScore to learn where to start.
    /// </summary>
    private int score;
    private ScoreManager? _scoreManager;
    private int bestScore;
    private ValueTween<int>? scoreTweener;
    private ValueTween<int>? bestScoreTweener;

    private readonly CountText _scoreTexts = new("{0}");
    private readonly CountText _bestScoreTexts = new("Best: {0}");
    private readonly LabelFit _scoreFit = new();
    private readonly LabelFit _bestScoreFit = new();
    private readonly Func<int> _getScore;
    private readonly Action<int> _showScore;
    private readonly Func<int> _getBestScore;
    private readonly Action<int> _showBestScore;

    public ScorePanel()
    {
        // The lambda reads the field on each call, so a tween gets the number displayed at that
        // moment.
        _getScore = () => score;
        _showScore = ShowScore;
        _getBestScore = () => bestScore;
        _showBestScore = ShowBestScore;
        // The source function yields null while updateScore is off, which leaves nothing to
        // subscribe to.
        Subscribe(() => updateScore ? _scoreManager : null,
            static (m, h) => m.OnScoreChange += h, static (m, h) => m.OnScoreChange -= h, (Action)OnScoreChange);
        Subscribe(() => updateBestScore ? _scoreManager : null,
            static (m, h) => m.OnBestScoreChange += h, static (m, h) => m.OnBestScoreChange -= h, (Action)OnBestScoreChange);
    }

    /// <summary>The score on screen now (mid-count while counting).</summary>
    public int DisplayedScore => score;

    /// <summary>The best score on screen now.</summary>
    public int DisplayedBestScore => bestScore;

    /// <summary>True while either number is still counting.</summary>
    public bool IsCounting => scoreTweener is { IsPlaying: true } || bestScoreTweener is { IsPlaying: true };

    [Inject]
    public void Construct(ScoreManager scoreManager)
    {
        _scoreManager = scoreManager;
    }

    public void Validate(ContentIssues issues)
    {
        CheckFormat(issues, nameof(ScoreTextFormat), ScoreTextFormat);
        CheckFormat(issues, nameof(BestScoreTextFormat), BestScoreTextFormat);
        // Written as a negated comparison so that NaN is reported too; a plain test for less than
        // 0 would let it through.
        if (!(scoreTweenDuration >= 0f)) issues.Report(nameof(scoreTweenDuration), "the counting time must be 0 seconds or more");
    }

    protected override void OnCreated()
    {
        if (ScoreText is not null) _scoreFit.Capture(ScoreText);
        if (BestScoreText is not null) _bestScoreFit.Capture(BestScoreText);
    }

    protected override void OnActivated()
    {
        // Values that changed while the panel was inactive raised no call here, so they are read
        // afresh.
        if (_scoreManager is null) return;
        if (updateScore) ShowScore(_scoreManager.Score);
        if (updateBestScore) ShowBestScore(_scoreManager.BestScore);
    }

    private void OnScoreChange()
    {
        if (_scoreManager is null) return;
        // Without tweening, either event refreshes both numbers.
        if (!tweenScore)
        {
            ShowScore(_scoreManager.Score);
            ShowBestScore(_scoreManager.BestScore);
            return;
        }
        // The returned tween must be stored, since the next change passes it back to CountTo for
        // reuse.
        scoreTweener = CountTo(scoreTweener, _getScore, _showScore, _scoreManager.Score);
    }

    private void OnBestScoreChange()
    {
        if (_scoreManager is null) return;
        if (!tweenScore)
        {
            ShowScore(_scoreManager.Score);
            ShowBestScore(_scoreManager.BestScore);
            return;
        }
        bestScoreTweener = CountTo(bestScoreTweener, _getBestScore, _showBestScore, _scoreManager.BestScore);
    }

    private ValueTween<int> CountTo(ValueTween<int>? tween, Func<int> displayed, Action<int> show, int target)
    {
        // A negative authored time counts as 0.
        float duration = MathF.Max(0f, scoreTweenDuration);
        if (tween is { IsActive: true })
        {
            // Aims the existing tween at the new target with the full duration again. If 40 is
            // showing on the way to 100 and the score becomes 120, it now runs from 40 to 120 over
            // 0.3 seconds.
            tween.ChangeStartValue(displayed()).ChangeEndValue(target, duration).Restart();
            tween.Play();
            return tween;
        }
        // Reached for the first count, or when the old tween is no longer active. Turning
        // auto-kill off keeps a finished tween active, so the branch above can use it again.
        return World.Tweens.To(displayed, show, target, duration).SetAutoKill(false).SetRealTime().SetTarget(this);
    }

    private void ShowScore(int value)
    {
        // Stored even without a label, because the next count starts from this field.
        score = value;
        // The format is a public field, so it is copied before each text is made and a change
        // shows with the next number.
        _scoreTexts.Format = ScoreTextFormat;
        if (ScoreText is not null) _scoreFit.Show(ScoreText, _scoreTexts.Of(value));
    }

    private void ShowBestScore(int value)
    {
        bestScore = value;
        _bestScoreTexts.Format = BestScoreTextFormat;
        if (BestScoreText is not null) _bestScoreFit.Show(BestScoreText, _bestScoreTexts.Of(value));
    }

    private static void CheckFormat(ContentIssues issues, string field, string? format)
    {
        // Checked apart because string.Format throws ArgumentNullException for a null format,
        // which the catch below does not handle.
        if (format is null)
        {
            issues.Report(field, "a format is needed, for example \"{0}\"");
            return;
        }
        try
        {
            // A trial run with one argument: "Best: {0}" passes, "{1}" or an unclosed brace throws
            // FormatException, and text with no placeholder at all is accepted.
            _ = string.Format(CultureInfo.InvariantCulture, format, 0);
        }
        catch (FormatException)
        {
            issues.Report(field, $"'{format}' is not a format of one number (write the number as {{0}})");
        }
    }
}
