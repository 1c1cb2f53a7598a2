using System.Collections;
using System.Globalization;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// Shows one screen per level state: on every state change the new screen's canvas groups fade in and
/// those of the previous screen that the new one does not share fade out. When a level is won or lost
/// it fills the completion readout (level number, status and an animated percentage).
/// </summary>
public class UIStateController : Behaviour
{
    public const string LevelTextFormat = "Level {0}";
    public const string CompleteText = "COMPLETE!";
    public const string FailedText = "FAILED!";
    public const string PanelNotFound = "panel not found";

    [Authored] public UIState UIStateReadyToPlay = new(LevelManager.LevelStateType.NotPlaying);
    [Authored] public UIState UIStatePlaying = new(LevelManager.LevelStateType.Playing);
    [Authored] public UIState UIStateWin = new(LevelManager.LevelStateType.Won);
    [Authored] public UIState UIStateLose = new(LevelManager.LevelStateType.Lost);
    [Authored] public UIState UIStatePause = new(LevelManager.LevelStateType.Paused);
    [Authored] private TextLabel? levelText = null;
    [Authored] private TextLabel? levelStatusText = null;
    [Authored] private TextLabel? amountCompleteText = null;
    [Authored] private CircularProgress? progressFill = null;
    /// <summary>Seconds the percentage takes to count up to a full level.</summary>
    [Authored] private float tweenDuration = 1f;
    private UIState[] uiStates = Array.Empty<UIState>();
    [Authored] private float fadeInDuration = 0.5f;
    private LevelManager.LevelStateType lastLevelState = LevelManager.LevelStateType.NotPlaying;
    private bool forceUpdateUI = true;
    private UIPanelBehaviour[] uiPanels = Array.Empty<UIPanelBehaviour>();
    private LevelManager? _levelManager;

    // The latest fade of each group; an older fade that finds itself replaced here stops.
    private readonly Dictionary<CanvasGroup, int> _latestFade = new();
    private int _fadeCount;
    private ValueTween<float>? _readoutTween;

    private static readonly string[] Percentages = BuildPercentages();

    public UIStateController() =>
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelStateChanged += h, static (m, h) => m.OnLevelStateChanged -= h,
            (Action<LevelManager.LevelStateType>)OnLevelStateChanged);

    /// <summary>The five screens in the order ready to play, playing, win, lose, pause.</summary>
    public UIState[] UIStates => uiStates;

    public float FadeInDuration => fadeInDuration;

    [Inject]
    public void Construct(LevelManager levelManager)
    {
        _levelManager = levelManager;
    }

    protected override void OnCreated()
    {
        uiStates = new[] { UIStateReadyToPlay, UIStatePlaying, UIStateWin, UIStateLose, UIStatePause };
        for (int i = 0; i < uiStates.Length; i++) uiStates[i] ??= new UIState();

        var panels = new List<UIPanelBehaviour>();
        SceneObject.GetComponentsBelow(panels, includeInactive: true);
        uiPanels = panels.ToArray();
        foreach (var panel in uiPanels) panel.Register();

        FullRefresh(LevelManager.LevelStateType.NotPlaying);
    }

    /// <summary>For the continue button of the result screens: completes a won or lost level.</summary>
    public void WinButtonResponse()
    {
        if (_levelManager is null) return;
        var state = _levelManager.LevelState;
        if (state is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost) _levelManager.CompleteLevel();
    }

    /// <summary>For a resume button; the level manager warns when the level is not paused.</summary>
    public void ResumeButtonResponse() => _levelManager?.ResumeLevel();

    /// <summary>The first registered panel below the controller that is a <typeparamref name="T"/>.</summary>
    public bool TryGetPanel<T>(out T? panel) where T : class
    {
        foreach (var candidate in uiPanels)
        {
            if (candidate is T match && candidate.IsAlive)
            {
                panel = match;
                return true;
            }
        }
        panel = null;
        World.Log.Error(PanelNotFound);
        return false;
    }

    public void OnLevelStateChanged(LevelManager.LevelStateType levelState)
    {
        if (forceUpdateUI)
        {
            forceUpdateUI = false;
            FullRefresh(levelState);
        }
        else
        {
            int newStateIndex = 0;
            for (int i = 0; i < uiStates.Length; i++)
            {
                if (uiStates[i].LevelStateType != levelState) continue;
                uiStates[i].OnEnterState(this);
                newStateIndex = i;
            }
            if (levelState != lastLevelState)
            {
                for (int i = 0; i < uiStates.Length; i++)
                {
                    if (uiStates[i].LevelStateType == lastLevelState) uiStates[i].OnExitState(this, newStateIndex);
                }
            }
            if (IsEnd(levelState)) UpdateReadout(levelState);
        }
        lastLevelState = levelState;
    }

    /// <summary>
    /// Fades a group to alpha 1 (<paramref name="activate"/>) or 0 over <c>fadeInDuration</c> of game time,
    /// then lets it take input exactly when shown. A hidden object being shown is switched on first, with
    /// its input off until the fade ends; fading out leaves the object on. A group fading out takes no
    /// input from its first frame, and a later fade of the same group replaces this one: the earlier
    /// fade stops where it is and never sets the group's input.
    /// </summary>
    public IEnumerator GroupActivationRoutine(CanvasGroup cgroup, bool activate)
    {
        ArgumentNullException.ThrowIfNull(cgroup);
        return Fade(cgroup, activate);
    }

    private IEnumerator Fade(CanvasGroup cgroup, bool activate)
    {
        int fade = ++_fadeCount;
        _latestFade[cgroup] = fade;
        float t = 0f;
        float startAlpha = cgroup.Alpha;
        float finalAlpha = activate ? 1f : 0f;
        if (activate && !cgroup.SceneObject.IsSelfActive)
        {
            cgroup.Interactable = false;
            cgroup.BlocksInput = false;
            cgroup.SceneObject.SetActive(true);
        }
        if (!activate)
        {
            // A screen on its way out must not catch a touch meant for the one coming in.
            cgroup.Interactable = false;
            cgroup.BlocksInput = false;
        }
        float duration = fadeInDuration;
        try
        {
            while (t <= duration)
            {
                if (!cgroup.IsAlive || !IsLatest(cgroup, fade)) yield break;
                // A zero duration shows the end at once rather than dividing by nothing.
                float progress = duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 1f;
                cgroup.Alpha = startAlpha + progress * (finalAlpha - startAlpha);
                t += World.Time.Delta;
                yield return null;
            }
            if (!cgroup.IsAlive || !IsLatest(cgroup, fade)) yield break;
            cgroup.Alpha = finalAlpha;
            cgroup.BlocksInput = activate;
            cgroup.Interactable = activate;
        }
        finally
        {
            // Stopped, ended or replaced: only the latest fade of a group clears its entry.
            if (IsLatest(cgroup, fade)) _latestFade.Remove(cgroup);
        }
    }

    private bool IsLatest(CanvasGroup cgroup, int fade) => _latestFade.TryGetValue(cgroup, out int latest) && latest == fade;

    private void FullRefresh(LevelManager.LevelStateType state)
    {
        int newStateIndex = -1;
        for (int i = 0; i < uiStates.Length; i++)
        {
            if (uiStates[i].LevelStateType != state) continue;
            newStateIndex = i;
            break;
        }
        for (int i = 0; i < uiStates.Length; i++)
        {
            if (uiStates[i].LevelStateType == state) uiStates[i].OnEnterState(this);
            else uiStates[i].OnExitState(this, newStateIndex);
        }
        if (IsEnd(state)) UpdateReadout(state);
    }

    private void UpdateReadout(LevelManager.LevelStateType state)
    {
        int level = _levelManager?.Level ?? LevelTracker.DEFAULT_LEVEL;
        float progress = _levelManager?.Progress ?? 0f;
        if (levelText is not null) levelText.Text = string.Format(CultureInfo.InvariantCulture, LevelTextFormat, level);
        if (levelStatusText is not null) levelStatusText.Text = state == LevelManager.LevelStateType.Won ? CompleteText : FailedText;
        if (amountCompleteText is not null) amountCompleteText.Text = Percentages[0];
        if (progressFill is not null) progressFill.Value = 1f;

        _readoutTween?.Kill();
        float from = progressFill is not null ? 1f - progressFill.Value : 0f;
        float duration = MathF.Max(0f, tweenDuration * progress);
        // Real time: the game is often slowed or stopped when a level ends, the readout is not.
        _readoutTween = World.Tweens.Float(from, progress, duration, ShowPercentage).SetAutoKill(true).SetRealTime();
    }

    private void ShowPercentage(float x)
    {
        if (progressFill is { IsAlive: true }) progressFill.Value = 1f - x;
        if (amountCompleteText is { IsAlive: true }) amountCompleteText.Text = PercentText(x);
    }

    /// <summary>"{0}%" with ⌈x × 100⌉; float noise (0.6 × 100 = 60.0000024) must not push a whole number up.</summary>
    public static string PercentText(float x)
    {
        int percent = (int)Math.Ceiling(Math.Round(x * 100.0, 3));
        return (uint)percent < (uint)Percentages.Length ? Percentages[percent] : percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private static string[] BuildPercentages()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = string.Format(CultureInfo.InvariantCulture, "{0}%", i);
        return texts;
    }

    private static bool IsEnd(LevelManager.LevelStateType state) =>
        state is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost;
}
