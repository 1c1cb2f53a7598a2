namespace Desktop.Rendering;

/// <summary>
/// One glyph of an <see cref="SdfFont"/>, in pixels of the font's base size. The quad to draw is the
/// glyph's atlas rectangle, whose top-left corner lies <see cref="QuadX"/>, <see cref="QuadY"/> from
/// the pen position on the line's top edge (y down), and which is <see cref="QuadWidth"/> ×
/// <see cref="QuadHeight"/> big (the glyph plus its distance-field margin).
/// </summary>
internal readonly record struct SdfGlyph(
    int Codepoint,
    float Advance,
    float QuadX,
    float QuadY,
    float QuadWidth,
    float QuadHeight,
    AtlasRect Atlas)
{
    public bool HasQuad => Atlas.Width > 0 && Atlas.Height > 0;
}
