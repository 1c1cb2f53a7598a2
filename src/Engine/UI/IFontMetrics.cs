using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Measures text as the host will draw it. The host sets its own on <see cref="PointerEventSystem.FontMetrics"/>
/// (the world's UI event system); headless worlds keep <see cref="HeadlessFontMetrics"/>, which needs no fonts and
/// gives the same sizes on every machine.
/// </summary>
public interface IFontMetrics
{
    /// <summary>
    /// Width and height of <paramref name="text"/> set in <paramref name="font"/> (a <see cref="UIFont"/> name;
    /// <see cref="UIFont.DefaultName"/> for the default font) at a line height of <paramref name="size"/>, in the
    /// same units as the size: canvas units for layout, pixels when the renderer measures a
    /// <see cref="UIDrawItem.FontSize"/>. Lines are separated by '\n'. Must not fail on an unknown font name.
    /// </summary>
    Vector2 Measure(string text, string font, float size);
}
