using System.Runtime.CompilerServices;
using Engine;

namespace Zestra.Effects;

/// <summary>
/// The haptics service of each world. A world uses <see cref="DesktopHaptics"/> until its host installs
/// the device's own service with <see cref="Use"/>.
/// </summary>
public static class Haptics
{
    private static readonly ConditionalWeakTable<World, IHapticsService> Services = new();

    /// <summary>The service of <paramref name="world"/>; a <see cref="DesktopHaptics"/> is made on first use.</summary>
    public static IHapticsService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Services.GetValue(world, static _ => new DesktopHaptics());
    }

    /// <summary>Installs the service <paramref name="world"/> plays its vibrations on.</summary>
    public static void Use(World world, IHapticsService service)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(service);
        Services.AddOrUpdate(world, service);
    }
}
