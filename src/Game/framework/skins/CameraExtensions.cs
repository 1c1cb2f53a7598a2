using Engine.Rendering;

namespace Zestra.Assistance;

/// <summary>
/// Themes a component in one call: finds or adds the skin setter on its object, takes the module of its
/// kind and sets the tag, which shows the active skin at once.
/// </summary>
public static class CameraExtensions
{
    public static void SkinSetBackgroundColorType(this Camera camera, SkinTag skinTag) =>
        SkinSetter.For(camera).GetModuleSafe<SkinSetterModuleCamera>().BackgroundColorType = skinTag;
}
