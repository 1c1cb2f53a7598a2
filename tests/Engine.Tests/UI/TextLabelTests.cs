using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLabelTests
{
    private sealed class WideMetrics : IFontMetrics
    {
        /// <summary>
        /// The height doubles only for "Big", so the result shows whether the font's name was
        /// passed on.
        /// </summary>
        public Vector2 Measure(string text, string font, float size) => new(text.Length * size, font == "Big" ? 2 * size : size);
    }

    /// <summary>
    /// The fallback is 0.55 of the font size per character of the longest line, and one font size
    /// per line: "ab\nabcd" at 10 gives 4 x 5.5 = 22 by 20.
    /// </summary>
    [Theory]
    [InlineData("", 20f, 0f, 0f)]
    [InlineData("abc", 20f, 33f, 20f)]
    [InlineData("ab\nabcd", 10f, 22f, 20f)]
    public void WithoutFontsTextIsMeasuredByCharacterCount(string text, float size, float width, float height)
    {
        var scene = new UIScene();
        var label = scene.Box("t", Vector2.Zero, Vector2.One).SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        var measured = label.PreferredSize;
        Assert.Equal(width, measured.X, 4);
        Assert.Equal(height, measured.Y, 4);
    }

    /// <summary>
    /// The text measures 60x20 in a rectangle from (-100, -50) to (100, 50), so top right starts at
    /// (100 - 60, 50 - 20) = (40, 30).
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.BottomLeft, -100f, -50f)]
    [InlineData(TextAlignment.Center, -30f, -10f)]
    [InlineData(TextAlignment.TopRight, 40f, 30f)]
    public void AlignmentPlacesTheMeasuredTextInsideTheRect(TextAlignment alignment, float x, float y)
    {
        var scene = new UIScene();
        scene.World.Pointer.FontMetrics = new WideMetrics();
        var label = scene.Box("t", Vector2.Zero, new Vector2(200, 100)).SceneObject.AddComponent<TextLabel>();
        label.Font = new UIFont("Big");
        label.FontSize = 10f;
        label.Text = "123456";
        label.Alignment = alignment;
        Assert.Equal(new UIRect(x, y, 60, 20), label.TextRect);
    }
}
