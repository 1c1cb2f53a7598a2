using System.Runtime.CompilerServices;
using Engine;

namespace Zestra.Platform;

/// <summary>
/// The blood decals showing on one world's ground, oldest first, held to <see cref="Capacity"/>: when a
/// new decal would go beyond it, the oldest gives way (a quick fade), so a long fight never piles up
/// decals to draw. A decal leaves the list as it gives way, fades out or goes.
/// </summary>
public sealed class BloodDecals
{
    public const int DefaultCapacity = 40;

    private static readonly ConditionalWeakTable<World, BloodDecals> Registries = new();

    private readonly List<DecalShading> _decals = new(DefaultCapacity + 1);
    private int _capacity = DefaultCapacity;

    private BloodDecals()
    {
    }

    public static BloodDecals Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Registries.GetValue(world, static _ => new BloodDecals());
    }

    /// <summary>Decals that may show at once (at least 1); lowering it makes the oldest give way at once.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            _capacity = Math.Max(1, value);
            Trim(_capacity);
        }
    }

    /// <summary>Decals showing and not giving way.</summary>
    public int Count => _decals.Count;

    /// <summary>The decal at <paramref name="index"/>, oldest first.</summary>
    public DecalShading this[int index] => _decals[index];

    internal void Add(DecalShading decal)
    {
        if (_decals.Contains(decal)) return;
        Trim(_capacity - 1);
        _decals.Add(decal);
    }

    internal void Remove(DecalShading decal) => _decals.Remove(decal);

    private void Trim(int keep)
    {
        while (_decals.Count > keep)
        {
            var oldest = _decals[0];
            _decals.RemoveAt(0);
            oldest.GiveWay();
        }
    }
}
