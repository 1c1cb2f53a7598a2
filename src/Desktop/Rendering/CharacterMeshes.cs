using System.Numerics;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Merged meshes for characters drawn in one call: the meshes of a character's parts, in order, put
/// together into one GPU mesh whose vertices carry their part's index (in the texture coordinate's x).
/// Characters with the same parts share one merged mesh; one not drawn for
/// <see cref="MeshCache.StaleFrames"/> frames is let go, its entry kept for the next set of parts (a kind
/// of enemy away for a while comes back without anything made for it but the GPU mesh).
/// </summary>
internal sealed unsafe class CharacterMeshes : IDisposable
{
    private const int SpareEntries = 32;
    // Entries made up front for kinds of character first shown in a fight (a new wave's enemies).
    private const int FirstSpareEntries = 16;

    private readonly Dictionary<Key, Entry> _merged = new(64);
    private readonly Stack<Entry> _spare = new(SpareEntries);
    private int _frame;

    public CharacterMeshes()
    {
        for (int i = 0; i < FirstSpareEntries; i++) _spare.Push(new Entry { Parts = new EngineMesh[Shaders.CharacterParts] });
    }

    public int Count => _merged.Count;

    /// <summary>
    /// The merged mesh of <paramref name="parts"/> (each mesh at the version it has now), made on first
    /// use; false when they cannot be one draw (too many vertices for 16-bit indices).
    /// </summary>
    public bool TryGet(EngineMesh[] parts, int count, out Mesh gpu)
    {
        var probe = new Key(parts, count, 0);
        if (_merged.TryGetValue(probe, out var entry))
        {
            entry.LastUsed = _frame;
            gpu = entry.Gpu;
            return entry.Valid;
        }
        // A new set of parts: the key keeps its own copy of the list, in its entry.
        entry = _spare.Count > 0 && _spare.Peek().Parts.Length >= count ? _spare.Pop() : new Entry { Parts = new EngineMesh[Math.Max(count, Shaders.CharacterParts)] };
        Array.Copy(parts, entry.Parts, count);
        var key = new Key(entry.Parts, count, probe.Hash);
        entry.LastUsed = _frame;
        entry.Valid = TryUpload(parts, count, out entry.Gpu);
        _merged[key] = entry;
        gpu = entry.Gpu;
        return entry.Valid;
    }

    /// <summary>Counts a frame; now and then unloads the merged meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % MeshCache.StaleFrames != 0) return;
        // Removing while enumerating is allowed for a dictionary, and needs no list of what to remove.
        foreach (var (key, entry) in _merged)
        {
            if (_frame - entry.LastUsed <= MeshCache.StaleFrames) continue;
            if (entry.Valid) Raylib.UnloadMesh(entry.Gpu);
            _merged.Remove(key);
            Array.Clear(entry.Parts);
            entry.Gpu = default;
            if (_spare.Count < SpareEntries) _spare.Push(entry);
        }
    }

    private static bool TryUpload(EngineMesh[] parts, int count, out Mesh mesh)
    {
        int vertexCount = 0, indexCount = 0;
        for (int p = 0; p < count; p++)
        {
            vertexCount += parts[p].Vertices.Length;
            indexCount += parts[p].Indices.Length;
        }
        mesh = default;
        if (vertexCount == 0 || vertexCount > ushort.MaxValue) return false;

        mesh = new Mesh(vertexCount, indexCount / 3);
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        int v = 0, t = 0;
        for (int p = 0; p < count; p++)
        {
            var source = parts[p];
            var vertices = source.Vertices;
            var normals = source.Normals;
            var colors = source.Colors;
            int first = v;
            for (int i = 0; i < vertices.Length; i++, v++)
            {
                mesh.Vertices[v * 3] = vertices[i].X;
                mesh.Vertices[v * 3 + 1] = vertices[i].Y;
                mesh.Vertices[v * 3 + 2] = vertices[i].Z;
                var n = i < normals.Length ? normals[i] : Vector3.UnitY;
                mesh.Normals[v * 3] = n.X;
                mesh.Normals[v * 3 + 1] = n.Y;
                mesh.Normals[v * 3 + 2] = n.Z;
                mesh.TexCoords[v * 2] = p;
                mesh.TexCoords[v * 2 + 1] = 0f;
                var c = colors is not null && i < colors.Length ? Coordinates.ToGpu(colors[i]) : new Color(255, 255, 255, 255);
                mesh.Colors[v * 4] = c.R;
                mesh.Colors[v * 4 + 1] = c.G;
                mesh.Colors[v * 4 + 2] = c.B;
                mesh.Colors[v * 4 + 3] = c.A;
            }
            // Our fronts run clockwise on screen; the GPU's run counter-clockwise.
            var indices = source.Indices;
            for (int i = 0; i + 2 < indices.Length; i += 3, t += 3)
            {
                mesh.Indices[t] = (ushort)(first + indices[i]);
                mesh.Indices[t + 1] = (ushort)(first + indices[i + 2]);
                mesh.Indices[t + 2] = (ushort)(first + indices[i + 1]);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return true;
    }

    public void Dispose()
    {
        foreach (var entry in _merged.Values)
            if (entry.Valid) Raylib.UnloadMesh(entry.Gpu);
        _merged.Clear();
    }

    private sealed class Entry
    {
        public EngineMesh[] Parts = Array.Empty<EngineMesh>();
        public Mesh Gpu;
        public bool Valid;
        public int LastUsed;
    }

    /// <summary>A list of meshes, each at its version, compared item by item.</summary>
    private readonly struct Key : IEquatable<Key>
    {
        private readonly EngineMesh[] _meshes;
        private readonly int _count;
        private readonly int _versions;

        public Key(EngineMesh[] meshes, int count, int hash)
        {
            _meshes = meshes;
            _count = count;
            int versions = 17, h = count;
            for (int i = 0; i < count; i++)
            {
                versions = versions * 31 + meshes[i].Version;
                h = h * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(meshes[i]);
            }
            _versions = versions;
            Hash = hash != 0 ? hash : h ^ versions;
        }

        public int Hash { get; }

        public bool Equals(Key other)
        {
            if (_count != other._count || _versions != other._versions) return false;
            for (int i = 0; i < _count; i++)
                if (!ReferenceEquals(_meshes[i], other._meshes[i])) return false;
            return true;
        }

        public override bool Equals(object? obj) => obj is Key other && Equals(other);

        public override int GetHashCode() => Hash;
    }
}
