/*
 * Feeds the level number and progress held by the injected LevelManager into two labels and one
 * slider. The constructor ties tracker and manager events to two refresh methods, ResetIndicators
 * for the labels and FillFromLevelManager for the slider, and activation runs both once by hand.
 * Both read the manager's current values rather than taking them from the event, so they can run
 * at any time and in any order. The authored slider type decides which slider is shown and which
 * one Fill reads and writes. Race markers bypass Fill and go straight to the race slider.
 */
using System.Globalization;
using Engine;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// The current and the next level number with the level progress on one of three sliders. In
/// development builds two buttons jump to the previous or the next level and restart it.
/// </summary>
public class LevelProgressPanel : Behaviour
{
    public enum ProgressSliderType
    {
        Stage = 0,
        Fill = 1,
        Race = 2,
    }

    /// <summary>Pairs a slider type with its slider, for editing tools; the panel itself does not read it.</summary>
    [Serializable]
    public sealed class SliderTypesMap
    {
        [Authored] public ProgressSliderType progressSliderType;
        [Authored] public ProgressSliderBase? progressSlider;
    }

    /// <summary>The last panel created (cleared by <see cref="GameStatics.Reset"/>).</summary>
    public static LevelProgressPanel? Instance { get; private set; }

    [Authored] private ProgressSliderType progressSliderType = ProgressSliderType.Stage;
    [Authored] private StageProgressSlider? stageProgressSlider = null;
    [Authored] private FillProgressSlider? fillProgressSlider = null;
    [Authored] private RaceProgressSlider? raceProgressSlider = null;
    [Authored] private TextLabel? currentLevelIndicator = null;
    [Authored] private TextLabel? nextLevelIndicator = null;
    private LevelManager? _levelManager;
    [Authored] private Button? previousLevelButtonDEBUG = null;
    [Authored] private Button? nextLevelButtonDEBUG = null;

    /// <summary>
    /// Each click handler is held as one delegate, so the listener removed on deactivation is the
    /// one added on activation.
    /// </summary>
    private readonly Action _previousLevelClicked;
    private readonly Action _nextLevelClicked;
    private readonly LabelFit _currentFit = new();
    private readonly LabelFit _nextFit = new();
    /// <summary>
    /// The level number last written to the labels, or -1 before the first write; ResetIndicators
    /// compares against it to skip needless text changes.
    /// </summary>
    private int _shownLevel = -1;

    public LevelProgressPanel()
    {
        _previousLevelClicked = OnPreviousLevelClicked;
        _nextLevelClicked = OnNextLevelClicked;
        Action fillFromLevelManager = FillFromLevelManager;
        Action resetIndicators = ResetIndicators;
        // The event source is passed as a function because _levelManager is still null while the
        // constructor runs; Construct fills it in later.
        Subscribe(() => _levelManager?.LevelTracker, static (t, h) => t.OnProgressChange += h, static (t, h) => t.OnProgressChange -= h, fillFromLevelManager);
        Subscribe(() => _levelManager?.LevelTracker, static (t, h) => t.OnLevelChange += h, static (t, h) => t.OnLevelChange -= h, fillFromLevelManager);
        // A level change has to refresh the labels as well as the slider, hence a second handler
        // on the same event. Level initialisation calls ResetIndicators too, and a repeat for the
        // same level returns early.
        Subscribe(() => _levelManager?.LevelTracker, static (t, h) => t.OnLevelChange += h, static (t, h) => t.OnLevelChange -= h, resetIndicators);
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelInit += h, static (m, h) => m.OnLevelInit -= h, resetIndicators);
    }

    public ProgressSliderType _ProgressSliderType => progressSliderType;

    public StageProgressSlider? StageProgressSlider => stageProgressSlider;
    public FillProgressSlider? FillProgressSlider => fillProgressSlider;
    public RaceProgressSlider? RaceProgressSlider => raceProgressSlider;

    [Inject]
    public void Construct(LevelManager levelManager)
    {
        _levelManager = levelManager;
    }

    /// <summary>The progress on the slider in use: the race stores it, the fill and stage sliders show it.</summary>
    public float Fill
    {
        // An unassigned slider reads as 0. The scale depends on the type: the stage slider reads
        // back in whole per cent, so 0.5 written returns 50, while the race slider returns the
        // value as it was stored.
        get => progressSliderType switch
        {
            ProgressSliderType.Stage => stageProgressSlider?.Fill ?? 0f,
            ProgressSliderType.Fill => fillProgressSlider?.Fill ?? 0f,
            _ => raceProgressSlider?.Fill ?? 0f,
        };
        set
        {
            switch (progressSliderType)
            {
                case ProgressSliderType.Race:
                    if (raceProgressSlider is not null) raceProgressSlider.Fill = value;
                    break;
                case ProgressSliderType.Fill:
                    if (fillProgressSlider is not null) fillProgressSlider.Fill = value;
                    break;
                default:
                    // The stage slider clamps the value and turns it into whole marks. With 3
                    // stages a step is 100 / 3 = 33 per cent, so 0.7 becomes 70 and 70 / 33 fills
                    // 2 marks.
                    if (stageProgressSlider is not null) stageProgressSlider.Fill = value;
                    break;
            }
        }
    }

    /// <summary>Shows a racer on the race slider; does nothing while another slider is in use.</summary>
    public void RegisterRaceIndicator(int playerIndex, Color playerColor, float progress)
    {
        if (progressSliderType != ProgressSliderType.Race) return;
        raceProgressSlider?.RegisterIndicator(playerIndex, playerColor, progress);
    }

    /// <summary>
    /// The index must belong to a marker the race slider already holds, otherwise its IndicatorAt
    /// throws ArgumentOutOfRangeException. The same goes for DisableRaceIndicator. Without a race
    /// slider both calls do nothing.
    /// </summary>
    public void UpdateRaceIndicatorProgress(int playerIndex, float progress) =>
        raceProgressSlider?.UpdateIndicatorProgress(playerIndex, progress);

    public void DisableRaceIndicator(int index) => raceProgressSlider?.DisableIndicator(index);

    protected override void OnCreated()
    {
        Instance = this;
        // The three tests exclude one another, so at most one slider object stays on, whatever the
        // scene was saved with.
        stageProgressSlider?.SceneObject.SetActive(progressSliderType == ProgressSliderType.Stage);
        fillProgressSlider?.SceneObject.SetActive(progressSliderType == ProgressSliderType.Fill);
        raceProgressSlider?.SceneObject.SetActive(progressSliderType == ProgressSliderType.Race);
        // Outside development builds the jumps do nothing, so their buttons take no touches and show no press.
        if (!World.IsDevelopmentBuild)
        {
            SwitchOff(previousLevelButtonDEBUG);
            SwitchOff(nextLevelButtonDEBUG);
        }
        if (currentLevelIndicator is not null) _currentFit.Capture(currentLevelIndicator);
        if (nextLevelIndicator is not null) _nextFit.Capture(nextLevelIndicator);
    }

    protected override void OnActivated()
    {
        // Events are heard only while the panel is active, so changes made in the meantime are
        // picked up here by reading the manager directly.
        ResetIndicators();
        FillFromLevelManager();
        previousLevelButtonDEBUG?.OnClick.AddListener(_previousLevelClicked);
        nextLevelButtonDEBUG?.OnClick.AddListener(_nextLevelClicked);
    }

    protected override void OnDeactivated()
    {
        // Without the removal, each further activation would add the handlers again and one click
        // would jump several levels.
        previousLevelButtonDEBUG?.OnClick.RemoveListener(_previousLevelClicked);
        nextLevelButtonDEBUG?.OnClick.RemoveListener(_nextLevelClicked);
    }

    /// <summary>Clears <see cref="Instance"/> (part of <see cref="GameStatics.Reset"/>).</summary>
    internal static void ResetInstance() => Instance = null;

    private void ResetIndicators()
    {
        // Returning before _shownLevel is set keeps it at -1, so the first call with a manager
        // still writes the labels.
        if (_levelManager is null) return;
        int level = _levelManager.Level;
        if (level == _shownLevel) return;
        _shownLevel = level;
        if (currentLevelIndicator is not null) _currentFit.Show(currentLevelIndicator, LevelText(level));
        // The next number of the last int has nowhere to go; it stays the same rather than wrapping negative.
        if (nextLevelIndicator is not null) _nextFit.Show(nextLevelIndicator, LevelText(level == int.MaxValue ? level : level + 1));
    }

    private void FillFromLevelManager()
    {
        // Writing through Fill sends the progress to whichever slider the type selects.
        if (_levelManager is not null) Fill = _levelManager.Progress;
    }

    private void OnPreviousLevelClicked()
    {
        // The build is checked here as well as in OnCreated, so a click raised by other means
        // still does nothing outside development builds.
        if (_levelManager is null || !World.IsDevelopmentBuild) return;
        // The level is changed before the restart so that the restart applies to the newly chosen
        // level; OnNextLevelClicked keeps the same order.
        _levelManager.GoToPreviousLevelImmediate();
        _levelManager.RestartLevel();
    }

    private void OnNextLevelClicked()
    {
        if (_levelManager is null || !World.IsDevelopmentBuild) return;
        _levelManager.GoToNextLevelImmediate();
        _levelManager.RestartLevel();
    }

    private static void SwitchOff(Button? button)
    {
        if (button is null) return;
        button.Interactable = false;
        // Only a Graphic on the button's own object is changed, not those on its children; a
        // button without one just stops being interactable.
        if (button.GetComponent<Graphic>() is { } touchArea) touchArea.RaycastTarget = false;
    }

    private static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture);
}
