using Engine.Content;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn with materials. Each material slot holds either a shared material (an
/// asset other renderers may use too) or this renderer's own copy.
/// <para>Reading <see cref="Material"/> or <see cref="Materials"/> gives this renderer its own copies,
/// made once from the shared materials on first access, so writing their properties never touches the
/// shared asset or other renderers. Assigning <see cref="Material"/> or <see cref="Materials"/> adopts the
/// given materials as this renderer's own (no copy); assigning <see cref="SharedMaterial"/> or
/// <see cref="SharedMaterials"/> puts shared materials back and drops the copies. After a copy is made,
/// <see cref="SharedMaterial"/> reads the copy.</para>
/// </summary>
public abstract class Renderer : Behaviour, IRegistryItem
{
    private const int MaxSlots = 32;

    [Authored] private Material?[] _materials = Array.Empty<Material?>();

    // Bit i set: slot i holds this renderer's own material rather than a shared one.
    private uint _ownedMask;
    private int _registryIndex = -1;

    int IRegistryItem.RegistryIndex
    {
        get => _registryIndex;
        set => _registryIndex = value;
    }

    /// <summary>The material of the first slot as it is drawn, shared or own; null when there is none.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            EnsureSlots(1);
            _materials[0] = value;
            _ownedMask &= ~1u;
        }
    }

    /// <summary>The materials of all slots as they are drawn. Assigning copies the list (not the materials).</summary>
    public IReadOnlyList<Material?> SharedMaterials
    {
        get => _materials;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count > MaxSlots) throw new ArgumentException($"A renderer has at most {MaxSlots} material slots.", nameof(value));
            var slots = new Material?[value.Count];
            for (int i = 0; i < slots.Length; i++) slots[i] = value[i];
            _materials = slots;
            _ownedMask = 0;
        }
    }

    /// <summary>
    /// Puts a shared material in one slot (dropping that slot's own copy) without touching the others;
    /// slots up to <paramref name="slot"/> are added as needed. Unlike <see cref="SharedMaterials"/>'s setter
    /// it copies no list, so swapping every slot of a renderer allocates nothing.
    /// </summary>
    public void SetSharedMaterial(int slot, Material? material)
    {
        if ((uint)slot >= MaxSlots) throw new ArgumentOutOfRangeException(nameof(slot), slot, $"A renderer has at most {MaxSlots} material slots.");
        EnsureSlots(slot + 1);
        _materials[slot] = material;
        _ownedMask &= ~(1u << slot);
    }

    /// <summary>This renderer's own material of the first slot, copied from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            EnsureSlots(1);
            return OwnSlot(0);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            EnsureSlots(1);
            _materials[0] = value;
            _ownedMask |= 1u;
        }
    }

    /// <summary>This renderer's own materials of every slot (copied on first access); the same list on every read.</summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            if (_materials.Length == 0) EnsureSlots(1);
            for (int i = 0; i < _materials.Length; i++) OwnSlot(i);
            return _materials!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count > MaxSlots) throw new ArgumentException($"A renderer has at most {MaxSlots} material slots.", nameof(value));
            var slots = new Material?[value.Count];
            for (int i = 0; i < slots.Length; i++) slots[i] = value[i] ?? throw new ArgumentException("A material list must not hold null.", nameof(value));
            _materials = slots;
            _ownedMask = slots.Length == MaxSlots ? uint.MaxValue : (1u << slots.Length) - 1u;
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>Whether slot <paramref name="slot"/> holds this renderer's own copy rather than a shared material.</summary>
    public bool HasOwnMaterial(int slot) => (uint)slot < (uint)_materials.Length && (_ownedMask & (1u << slot)) != 0;

    /// <summary>The material drawn in a slot without making a copy (null when the slot is empty).</summary>
    public Material? GetDrawnMaterial(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>A mesh's bounds through this object's transform; a point at the object when there is no mesh.</summary>
    private protected Bounds MeshWorldBounds(Mesh? mesh) =>
        mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorld);

    /// <summary>Shader of the material made for a slot that has none.</summary>
    protected virtual string DefaultShader => ShaderNames.Lit;

    protected override void OnActivated() => World.Render.Registry.Add(this);

    protected override void OnDeactivated() => World.Render.Registry.Remove(this);

    private Material OwnSlot(int slot)
    {
        uint bit = 1u << slot;
        var current = _materials[slot];
        if ((_ownedMask & bit) != 0 && current is not null) return current;
        var own = current is null ? new Material(DefaultShader) : new Material(current);
        _materials[slot] = own;
        _ownedMask |= bit;
        return own;
    }

    private void EnsureSlots(int count)
    {
        if (_materials.Length >= count) return;
        var slots = new Material?[count];
        Array.Copy(_materials, slots, _materials.Length);
        _materials = slots;
    }
}
