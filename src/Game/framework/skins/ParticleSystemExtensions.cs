using Engine.Rendering;

namespace Zestra.Assistance;

/// <summary>
/// Themes a component in one call: finds or adds the skin setter on its object, takes the module of its
/// kind and sets the tag, which shows the active skin at once.
/// </summary>
public static class ParticleSystemExtensions
{
    public static void SkinSetStartColorType(this ParticleSystem particleSystem, SkinTag skinTag) =>
        SkinSetter.For(particleSystem).GetModuleSafe<SkinSetterModuleParticleSystem>().StartColorType = skinTag;

    public static void SkinSetGradientColorOverLifetimeType(this ParticleSystem particleSystem, SkinTag skinTag) =>
        SkinSetter.For(particleSystem).GetModuleSafe<SkinSetterModuleParticleSystem>().GradientColorOverLifetimeType = skinTag;

    public static void SkinSetGradientColorBySpeedType(this ParticleSystem particleSystem, SkinTag skinTag) =>
        SkinSetter.For(particleSystem).GetModuleSafe<SkinSetterModuleParticleSystem>().GradientColorBySpeedType = skinTag;
}
