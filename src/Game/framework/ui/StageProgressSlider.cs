using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// The level progress as a row of stage marks, filled one by one as the progress passes each stage.
/// The progress is kept in whole per cent.
/// </summary>
public sealed class StageProgressSlider : ProgressSliderBase
{
    [Authored] private int stagesCount = 3;
    [Authored] private float markFillTime = 0.25f;
    private readonly List<StageIndicatorBehaviour> indicators = new();
    [Authored] private int fill;

    private readonly List<StageIndicatorBehaviour> _found = new();

    public int StagesCount
    {
        get => stagesCount;
        private set => stagesCount = value;
    }

    /// <summary>The stage marks in use, left to right.</summary>
    public IReadOnlyList<StageIndicatorBehaviour> Indicators => indicators;

    /// <summary>Written as 0..1 and kept as a whole per cent (halves go to the even neighbour); read back in per cent.</summary>
    public float Fill
    {
        get => fill;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            // Rounded in double: 0.125f × 100 in float arithmetic is not exactly 12.5.
            fill = (int)Math.Round(clamped * 100.0, MidpointRounding.ToEven);
            OnProgressChanged(false);
        }
    }

    /// <summary>Whole stages the progress has passed.</summary>
    public int CompletedStages
    {
        get
        {
            int step = stagesCount != 0 ? 100 / stagesCount : 0;
            return step != 0 ? fill / step : 0;
        }
    }

    /// <summary>Fills every passed stage; below one stage, empties them all.</summary>
    /// <param name="immdediate">Accepted for callers that pass it; marks always fill over the mark time.</param>
    public void OnProgressChanged(bool immdediate)
    {
        int completed = CompletedStages;
        if (completed < 1)
        {
            for (int i = indicators.Count - 1; i >= 0; i--) indicators[i].UpdateFillValue(0f, markFillTime);
            return;
        }
        // Marks past the progress keep what they show: progress only falls back to 0 in this game.
        for (int i = 0; i < indicators.Count && i < completed; i++) indicators[i].UpdateFillValue(1f, markFillTime);
    }

    public void SetStages(int newStagesCount)
    {
        StagesCount = newStagesCount;
        Initialize();
        OnProgressChanged(true);
    }

    /// <summary>Takes the first <see cref="StagesCount"/> marks below the slider, left to right, empty; the rest are hidden.</summary>
    public override void Initialize()
    {
        _found.Clear();
        SceneObject.GetComponentsBelow(_found, includeInactive: true);
        indicators.Clear();
        for (int i = 0; i < _found.Count; i++) InsertByX(_found[i]);
        _found.Clear();
        for (int i = indicators.Count - 1; i >= 0; i--)
        {
            var indicator = indicators[i];
            if (i < stagesCount)
            {
                if (!indicator.SceneObject.IsSelfActive) indicator.SceneObject.SetActive(true);
                indicator.UpdateFillValue(0f, markFillTime);
            }
            else
            {
                indicator.SceneObject.SetActive(false);
                indicators.RemoveAt(i);
            }
        }
    }

    // Stable, so marks at the same x keep their hierarchy order from one level to the next.
    private void InsertByX(StageIndicatorBehaviour indicator)
    {
        float x = WorldX(indicator);
        int at = indicators.Count;
        while (at > 0 && WorldX(indicators[at - 1]) > x) at--;
        indicators.Insert(at, indicator);
    }

    private static float WorldX(StageIndicatorBehaviour indicator)
    {
        // Reading the rectangle lays the mark out first, so its transform is where the layout puts it.
        _ = indicator.GetComponent<RectTransform>()?.Rect;
        return indicator.Transform.Position.X;
    }
}
