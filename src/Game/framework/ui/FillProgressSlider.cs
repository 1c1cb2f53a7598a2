using Engine.Content;
using Engine.UI;

namespace Zestra.Core;

/// <summary>The level progress as one bar: a UI slider showing 0..1, announcing when it is full.</summary>
public sealed class FillProgressSlider : ProgressSliderBase, IProgressSlider
{
    [Authored] private Slider? slider = null;
    [Authored] private BoundEvent onFilled = new();
    [Authored] private float fill = 0.75f;

    /// <summary>Raised by every write that leaves the bar full.</summary>
    public BoundEvent OnFilled => onFilled;

    /// <summary>Kept within 0..1 (NaN reads as 0); a write of 1 or more fills the bar and raises <see cref="OnFilled"/>.</summary>
    public float Fill
    {
        get => fill;
        set
        {
            fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (slider is not null) slider.NormalizedValue = fill;
            if (fill >= 1f) onFilled.Invoke();
        }
    }
}
