/*
 * Pairs a tag with a colour by value, so SetColor on a copy leaves the list's entry unchanged.
 */
using Engine;

namespace Zestra.Core;

/// <summary>A skin's colour for one tag.</summary>
public struct SkinColor
{
    public SkinTag SkinTag;
    public Color Color;

    public SkinColor(SkinTag skinTag, Color color)
    {
        SkinTag = skinTag;
        Color = color;
    }

    public void SetColor(Color color) => Color = color;
}
