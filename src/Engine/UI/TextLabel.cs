using System.Numerics;
using Engine.Content;

namespace Engine.UI;

/// <summary>A line (or lines) of text drawn inside its rectangle, with an optional outline for the chunky look.</summary>
public sealed class TextLabel : Graphic
{
    [Authored] private string _text = "";
    [Authored] private UIFont? _font;
    [Authored] private float _fontSize = 36f;
    [Authored] private TextAlignment _alignment = TextAlignment.Center;
    [Authored] private Color _outlineColor = Color.Black;
    [Authored] private float _outlineWidth;
    [Authored] private bool _bold;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font; null means <see cref="UIFont.Default"/>.</summary>
    public UIFont? Font
    {
        get => _font;
        set => _font = value;
    }

    public string FontName => _font?.Name ?? UIFont.DefaultName;

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(0f, value);
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public Color OutlineColor
    {
        get => _outlineColor;
        set => _outlineColor = value;
    }

    /// <summary>Outline thickness in canvas units; 0 draws no outline.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = MathF.Max(0f, value);
    }

    public bool Bold
    {
        get => _bold;
        set => _bold = value;
    }

    /// <summary>The size the text takes, in canvas units, measured by the world's font metrics.</summary>
    public Vector2 PreferredSize => World.Pointer.FontMetrics.Measure(_text, FontName, _fontSize);

    /// <summary>Where the text's bounding box sits inside the rectangle (own space), given its alignment.</summary>
    public UIRect TextRect
    {
        get
        {
            var rect = RectTransform.Rect;
            var size = PreferredSize;
            var (fx, fy) = AlignmentFractions(_alignment);
            return new UIRect(
                rect.X + (rect.Width - size.X) * fx,
                rect.Y + (rect.Height - size.Y) * fy,
                size.X, size.Y);
        }
    }

    /// <summary>Horizontal and vertical placement of an alignment as fractions (0 left/bottom, 1 right/top).</summary>
    public static (float X, float Y) AlignmentFractions(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft => (0f, 1f),
        TextAlignment.Top => (0.5f, 1f),
        TextAlignment.TopRight => (1f, 1f),
        TextAlignment.Left => (0f, 0.5f),
        TextAlignment.Center => (0.5f, 0.5f),
        TextAlignment.Right => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 0f),
        TextAlignment.Bottom => (0.5f, 0f),
        TextAlignment.BottomRight => (1f, 0f),
        _ => (0.5f, 0.5f),
    };
}
