using Engine.Content;
using Engine.Rendering;
using Zestra.Core;

/// <summary>
/// Colours a sprite drawn with the gradient shader: "_TopColor" from the first colour key of the skin's
/// gradient, "_BottomColor" from its last, on the renderer's own material.
/// </summary>
public class SkinSetterModuleSpriteGradient : SkinSetterModule<SpriteRenderer>
{
    [Authored] private SkinTag gradientType = SkinTag.NotSetGradient;
    private readonly int topColorId = Material.PropertyId(ShaderProperties.TopColorName);
    private readonly int bottomColorId = Material.PropertyId(ShaderProperties.BottomColorName);

    public SkinTag GradientType
    {
        get => gradientType;
        set => Assign(ref gradientType, value);
    }

    protected override void SetSkinInternal(Skin skin)
    {
        if (_Target is not { } target || !ValidateSet(gradientType)) return;
        var gradient = skin.GetGradient(gradientType);
        var material = target.Material;
        material.SetColor(topColorId, gradient.GetColorKey(0).Color);
        material.SetColor(bottomColorId, gradient.GetColorKey(gradient.ColorKeyCount - 1).Color);
    }

    internal override void CompleteTags(ContentIssues issues, string field) => Complete(ref gradientType, issues, field, nameof(gradientType));
}
