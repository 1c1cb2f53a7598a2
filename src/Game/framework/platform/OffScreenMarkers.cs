using System.Runtime.CompilerServices;
using Engine;

namespace Zestra.Platform;

/// <summary>
/// The off-screen markers of one world that are enabled on active objects, in no particular order.
/// Markers join and leave as they are switched on and off; joining and leaving allocate nothing once the
/// list has grown to the fight's size.
/// </summary>
public sealed class OffScreenMarkers
{
    private static readonly ConditionalWeakTable<World, OffScreenMarkers> Registries = new();

    private readonly List<OffScreenMarker> _markers = new();

    private OffScreenMarkers()
    {
    }

    public static OffScreenMarkers Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Registries.GetValue(world, static _ => new OffScreenMarkers());
    }

    public int Count => _markers.Count;

    public OffScreenMarker this[int index] => _markers[index];

    internal void Add(OffScreenMarker marker)
    {
        if (marker.RegistryIndex >= 0) return;
        marker.RegistryIndex = _markers.Count;
        _markers.Add(marker);
    }

    internal void Remove(OffScreenMarker marker)
    {
        int index = marker.RegistryIndex;
        if (index < 0) return;
        // The last marker takes the leaving one's place.
        int last = _markers.Count - 1;
        var moved = _markers[last];
        _markers[index] = moved;
        moved.RegistryIndex = index;
        _markers.RemoveAt(last);
        marker.RegistryIndex = -1;
    }
}
