using Engine.Rendering;

namespace Zestra.Assistance;

/// <summary>
/// Themes a component in one call: finds or adds the skin setter on its object, takes the module of its
/// kind and sets the tag, which shows the active skin at once.
/// </summary>
public static class RendererExtensions
{
    public static void SkinSetBaseColorType(this Renderer renderer, SkinTag skinTag) =>
        SkinSetter.For(renderer).GetModuleSafe<SkinSetterModuleRenderer>().BaseColorType = skinTag;

    public static void SkinSetEmissionColorType(this Renderer renderer, SkinTag skinTag) =>
        SkinSetter.For(renderer).GetModuleSafe<SkinSetterModuleRenderer>().EmissionColorType = skinTag;
}
