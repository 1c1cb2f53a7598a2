using Engine.UI;

namespace Zestra.Assistance;

/// <summary>
/// Themes a component in one call: finds or adds the skin setter on its object, takes the module of its
/// kind and sets the tag, which shows the active skin at once.
/// </summary>
public static class GraphicExtensions
{
    public static void SkinSetColorType(this Graphic graphic, SkinTag skinTag) =>
        SkinSetter.For(graphic).GetModuleSafe<SkinSetterModuleGraphic>().ColorType = skinTag;
}
