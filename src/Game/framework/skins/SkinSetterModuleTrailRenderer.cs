using Engine.Content;
using Engine.Rendering;
using Zestra.Core;

/// <summary>Colours a trail along its length.</summary>
public class SkinSetterModuleTrailRenderer : SkinSetterModule<TrailRenderer>
{
    [Authored] private SkinTag gradientType = SkinTag.NotSetGradient;

    public SkinTag GradientType
    {
        get => gradientType;
        set => Assign(ref gradientType, value);
    }

    protected override void SetSkinInternal(Skin skin)
    {
        if (_Target is not { } target || !ValidateSet(gradientType)) return;
        // Copied into the trail's own gradient: the skin's stays the skin's, and nothing is allocated.
        target.ColorGradient.CopyFrom(skin.GetGradient(gradientType));
    }

    internal override void CompleteTags(ContentIssues issues, string field) => Complete(ref gradientType, issues, field, nameof(gradientType));
}
