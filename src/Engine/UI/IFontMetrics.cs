using System.Numerics;

namespace Engine.UI;

/// <summary>Measures text as the host will draw it; the host sets one on <see cref="PointerEventSystem.FontMetrics"/>.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height of <paramref name="text"/> set in <paramref name="font"/> at <paramref name="size"/>, in the same units as the size.</summary>
    Vector2 Measure(string text, string font, float size);
}
