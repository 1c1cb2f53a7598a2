using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// The level progress as a race: a marker per racer along a track, placed by each racer's progress, with
/// an optional finish line. Racers are registered by index; markers missing for an index are made from
/// the template.
/// </summary>
public class RaceProgressSlider : ProgressSliderBase, IProgressSlider
{
    [Authored] private RaceIndicatorBehaviour? indicatorTemplate = null;
    [Authored] private RectTransform? indicatorsParent = null;
    [Authored] private Color defaultColor = Color.White;
    [Authored] private bool finishLineEnabled = true;
    [Authored] private Engine.Scenes.SceneObject? finishLine = null;
    [Authored] private BoundEvent onFilled = new();
    [Authored] private float fill = 0.75f;
    private readonly List<RaceIndicatorBehaviour> indicators = new();

    private readonly Action _initialize;
    private LevelManager? _firstFrameManager;

    public RaceProgressSlider()
    {
        _initialize = Initialize;
    }

    /// <summary>Stored only; markers move through <see cref="UpdateIndicatorProgress"/>.</summary>
    public float Fill
    {
        get => fill;
        set => fill = value;
    }

    /// <summary>Declared for content; the race never raises it.</summary>
    public BoundEvent OnFilled => onFilled;

    /// <summary>The markers, by racer index.</summary>
    public IReadOnlyList<RaceIndicatorBehaviour> Indicators => indicators;

    protected override void OnFirstFrame()
    {
        // Held from the first frame until destruction, beside the base's hold while active; the second
        // run on a level initialisation finds nothing left to reset.
        _firstFrameManager = LevelManager;
        if (_firstFrameManager is not null) _firstFrameManager.OnLevelInit += _initialize;
    }

    protected override void OnDestroyed()
    {
        if (_firstFrameManager is not null) _firstFrameManager.OnLevelInit -= _initialize;
        _firstFrameManager = null;
    }

    /// <summary>Shows or hides the finish line and hides every marker, back at the start in the default colour.</summary>
    public override void Initialize()
    {
        if (finishLine is { IsAlive: true }) finishLine.SetActive(finishLineEnabled);
        indicators.Clear();
        SceneObject.GetComponentsBelow(indicators, includeInactive: true);
        for (int i = 0; i < indicators.Count; i++)
        {
            var indicator = indicators[i];
            indicator.SceneObject.SetActive(false);
            indicator.SetColorAndPosition(defaultColor, Vector2.Zero);
        }
    }

    /// <summary>Shows racer <paramref name="playerIndex"/> at <paramref name="progress"/>, making its marker if there is none yet.</summary>
    public void RegisterIndicator(int playerIndex, Color playerColor, float progress)
    {
        if (playerIndex < 0) throw new ArgumentOutOfRangeException(nameof(playerIndex), playerIndex, "A racer's index is 0 or more.");
        if (playerIndex >= indicators.Count)
        {
            if (indicatorTemplate is null)
                throw new InvalidOperationException($"The race slider '{SceneObject.Name}' has no indicator template to make a marker from.");
            var made = World.Instantiate(indicatorTemplate.SceneObject, indicatorsParent?.Transform ?? Transform);
            made.SetActive(true);
            var indicator = made.GetComponent<RaceIndicatorBehaviour>()!;
            indicator.SetColorAndPosition(playerColor, PositionFor(progress));
            indicators.Add(indicator);
            return;
        }
        var existing = indicators[playerIndex];
        existing.SetColorAndPosition(playerColor, PositionFor(progress));
        existing.SceneObject.SetActive(true);
    }

    public void UpdateIndicatorProgress(int playerIndex, float progress) =>
        IndicatorAt(playerIndex).SetPosition(PositionFor(progress));

    public void DisableIndicator(int index) => IndicatorAt(index).SceneObject.SetActive(false);

    /// <summary>Where a marker at <paramref name="progress"/> sits: that part of the track's width, from its left.</summary>
    public Vector2 PositionFor(float progress) => new((indicatorsParent?.Rect.Width ?? 0f) * progress, 0f);

    private RaceIndicatorBehaviour IndicatorAt(int index)
    {
        if ((uint)index >= (uint)indicators.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The race slider '{SceneObject.Name}' has {indicators.Count} registered markers.");
        return indicators[index];
    }
}
