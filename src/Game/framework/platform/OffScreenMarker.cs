using Engine.Scenes;

namespace Zestra.Platform;

/// <summary>
/// Marks an object for the HUD's off-screen indicator: while this behaviour is enabled and its object
/// active, an arrow at the screen's edge points at the object whenever it is out of view.
/// </summary>
public sealed class OffScreenMarker : Behaviour
{
    /// <summary>Place in the world's <see cref="OffScreenMarkers"/>, or −1 while not registered.</summary>
    internal int RegistryIndex = -1;

    protected override void OnActivated() => OffScreenMarkers.Of(World).Add(this);

    protected override void OnDeactivated() => OffScreenMarkers.Of(World).Remove(this);
}
