using Engine.Rendering;

namespace Zestra.Assistance;

/// <summary>
/// Themes a component in one call: finds or adds the skin setter on its object, takes the module of its
/// kind and sets the tag, which shows the active skin at once.
/// </summary>
public static class SpriteRendererExtensions
{
    public static void SkinSetColorType(this SpriteRenderer spriteRenderer, SkinTag skinTag) =>
        SkinSetter.For(spriteRenderer).GetModuleSafe<SkinSetterModuleSpriteRenderer>().ColorType = skinTag;

    public static void SkinSetSpriteType(this SpriteRenderer spriteRenderer, SkinTag skinTag) =>
        SkinSetter.For(spriteRenderer).GetModuleSafe<SkinSetterModuleSpriteRenderer>().SpriteType = skinTag;
}
