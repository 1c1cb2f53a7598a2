/*
 * Gives a sprite renderer a picture and a tint from the skin, under two independent tags. The base
 * module decides when and with which skin SetSkinInternal runs; reassigning either tag writes both
 * values again.
 */
using Engine.Content;
using Engine.Rendering;
using Zestra.Core;

/// <summary>Gives a sprite renderer its sprite and colour.</summary>
public class SkinSetterModuleSpriteRenderer : SkinSetterModule<SpriteRenderer>
{
    [Authored] private SkinTag spriteType = SkinTag.NotSetSprite;
    [Authored] private SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag SpriteType
    {
        get => spriteType;
        set => Assign(ref spriteType, value);
    }

    public SkinTag ColorType
    {
        get => colorType;
        set => Assign(ref colorType, value);
    }

    protected override void SetSkinInternal(Skin skin)
    {
        if (_Target is not { } target) return;
        // With spriteType left at NotSetSprite, only the tint follows the skin and the authored
        // sprite stays.
        if (ValidateSet(spriteType)) target.Sprite = skin.GetSprite(spriteType);
        if (ValidateSet(colorType)) target.Color = skin.GetColor(colorType);
    }

    internal override void CompleteTags(ContentIssues issues, string field)
    {
        Complete(ref spriteType, issues, field, nameof(spriteType));
        Complete(ref colorType, issues, field, nameof(colorType));
    }
}
