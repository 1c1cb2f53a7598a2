using Engine.Rendering;

namespace Zestra.Core;

/// <summary>A skin's sprite for one tag; may hold none.</summary>
public struct SkinSprite
{
    public SkinTag SkinTag;
    public Sprite? Sprite;

    public SkinSprite(SkinTag skinTag, Sprite? sprite)
    {
        SkinTag = skinTag;
        Sprite = sprite;
    }
}
