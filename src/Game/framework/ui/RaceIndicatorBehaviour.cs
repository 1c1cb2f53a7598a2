using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Core;

/// <summary>One racer's marker on a <see cref="RaceProgressSlider"/>'s track.</summary>
public sealed class RaceIndicatorBehaviour : Behaviour
{
    [Authored] public Image? MarkImage;
    [Authored] public RectTransform? MarkRect;

    public void SetColor(Color newColor)
    {
        if (MarkImage is not null) MarkImage.Color = newColor;
    }

    /// <summary>Places the marker by its anchored position.</summary>
    public void SetPosition(Vector2 newPosition)
    {
        if (MarkRect is not null) MarkRect.AnchoredPosition = newPosition;
    }

    public void SetColorAndPosition(Color newColor, Vector2 newPosition)
    {
        SetColor(newColor);
        SetPosition(newPosition);
    }
}
