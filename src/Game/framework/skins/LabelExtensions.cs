using Engine.UI;

namespace Zestra.Assistance;

/// <summary>
/// Themes a component in one call: finds or adds the skin setter on its object, takes the module of its
/// kind and sets the tag, which shows the active skin at once.
/// </summary>
public static class LabelExtensions
{
    public static void SkinSetOutlineColorType(this TextLabel label, SkinTag skinTag) =>
        SkinSetter.For(label).GetModuleSafe<SkinSetterModuleText>().OutlineColorType = skinTag;
}
