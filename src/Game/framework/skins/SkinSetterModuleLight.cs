/*
 * Puts the skin colour named by one tag into a light, while the base module finds the light,
 * follows the skin events and chooses the skin.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Zestra.Core;

/// <summary>Paints a light.</summary>
public class SkinSetterModuleLight : SkinSetterModule<Light>
{
    [Authored] private SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag ColorType
    {
        get => colorType;
        set => Assign(ref colorType, value);
    }

    protected override void SetSkinInternal(Skin skin)
    {
        if (_Target is not { } target || !ValidateSet(colorType)) return;
        target.Color = skin.GetColor(colorType);
    }

    /// <summary>
    /// Tags compare by id alone, so a name-only tag needs its hash here.
    /// </summary>
    internal override void CompleteTags(ContentIssues issues, string field) => Complete(ref colorType, issues, field, nameof(colorType));
}
