using Engine.Rendering;

namespace Zestra.Core;

/// <summary>A skin's gradient for one tag; once the skin is initialised, never empty.</summary>
public struct SkinGradient
{
    public SkinTag SkinTag;
    public Gradient Gradient;

    public SkinGradient(SkinTag skinTag, Gradient gradient)
    {
        SkinTag = skinTag;
        Gradient = gradient;
    }
}
