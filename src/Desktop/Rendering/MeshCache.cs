using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU once, and again only when their geometry changes. Meshes not drawn
/// for <see cref="StaleFrames"/> frames are let go, so meshes made and dropped at run time (a new level's
/// ground, say) do not pile up on the GPU.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    public const int StaleFrames = 600;

    private readonly Dictionary<EngineMesh, (Mesh Gpu, int Version, int LastUsed)> _meshes = new(256, ReferenceEqualityComparer.Instance);
    private int _frame;

    public int Count => _meshes.Count;

    public Mesh Get(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                if (entry.LastUsed != _frame) _meshes[mesh] = entry with { LastUsed = _frame };
                return entry.Gpu;
            }
            Raylib.UnloadMesh(entry.Gpu);
            _meshes.Remove(mesh);
        }
        var gpu = Upload(mesh);
        _meshes[mesh] = (gpu, mesh.Version, _frame);
        return gpu;
    }

    /// <summary>Counts a frame; now and then unloads the meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % StaleFrames != 0) return;
        // Removing while enumerating is allowed for a dictionary, and needs no list of what to remove.
        foreach (var (mesh, entry) in _meshes)
        {
            if (_frame - entry.LastUsed <= StaleFrames) continue;
            Raylib.UnloadMesh(entry.Gpu);
            _meshes.Remove(mesh);
        }
    }

    private static Mesh Upload(EngineMesh source)
    {
        var vertices = source.Vertices;
        var normals = source.Normals;
        var indices = source.Indices;
        var colors = source.Colors;
        if (vertices.Length > ushort.MaxValue) throw new InvalidOperationException($"Mesh '{source.Name}' has more vertices than one draw can index.");

        var mesh = new Mesh(vertices.Length, indices.Length / 3);
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertices.Length * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < vertices.Length; i++)
        {
            mesh.Vertices[i * 3] = vertices[i].X;
            mesh.Vertices[i * 3 + 1] = vertices[i].Y;
            mesh.Vertices[i * 3 + 2] = vertices[i].Z;
            var n = i < normals.Length ? normals[i] : System.Numerics.Vector3.UnitY;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
            var c = colors is not null && i < colors.Length ? Coordinates.ToGpu(colors[i]) : new Color(255, 255, 255, 255);
            mesh.Colors[i * 4] = c.R;
            mesh.Colors[i * 4 + 1] = c.G;
            mesh.Colors[i * 4 + 2] = c.B;
            mesh.Colors[i * 4 + 3] = c.A;
        }
        // Our fronts run clockwise on screen; the GPU's run counter-clockwise.
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            mesh.Indices[t] = (ushort)indices[t];
            mesh.Indices[t + 1] = (ushort)indices[t + 2];
            mesh.Indices[t + 2] = (ushort)indices[t + 1];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var entry in _meshes.Values) Raylib.UnloadMesh(entry.Gpu);
        _meshes.Clear();
    }
}
