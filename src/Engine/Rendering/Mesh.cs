using System.Numerics;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// Triangles in the local space of whatever draws them. <see cref="Indices"/> holds three vertex
/// indices per triangle; a triangle's front face is the side from which its corners run clockwise
/// (our left-handed convention), so its outward normal is the normalised
/// <c>Cross(b - a, c - a)</c>. Meshes are shared assets: the built-in ones serve every world, so
/// treat a mesh you did not make as read-only.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices;
    private int[] _indices;

    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        Name = name;
        _vertices = vertices;
        _indices = indices;
        Validate(vertices, indices);
        UVs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
        if (UVs.Length != vertices.Length) throw new ArgumentException("There must be one UV per vertex.", nameof(uvs));
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("There must be one colour per vertex.", nameof(colors));
        if (normals is null)
        {
            Normals = new Vector3[vertices.Length];
            RecalculateNormals();
        }
        else
        {
            if (normals.Length != vertices.Length) throw new ArgumentException("There must be one normal per vertex.", nameof(normals));
            Normals = normals;
        }
        RecalculateBounds();
    }

    public Vector3[] Vertices => _vertices;
    public Vector3[] Normals { get; private set; }
    public Vector2[] UVs { get; private set; }

    /// <summary>Per-vertex colours multiplied into the material colour, or null for none.</summary>
    public Color[]? Colors { get; private set; }

    public int[] Indices => _indices;
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Local bounds of the vertices, as of the last <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by every change, so a renderer can tell when to upload the mesh again.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the geometry; normals are recalculated unless given, and bounds always.</summary>
    public void SetGeometry(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        Validate(vertices, indices);
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException("There must be one normal per vertex.", nameof(normals));
        if (uvs is not null && uvs.Length != vertices.Length) throw new ArgumentException("There must be one UV per vertex.", nameof(uvs));
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("There must be one colour per vertex.", nameof(colors));
        _vertices = vertices;
        _indices = indices;
        UVs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
        Normals = normals ?? new Vector3[vertices.Length];
        if (normals is null) RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// Each vertex's normal becomes the normalised sum of the face normals of the triangles using it
    /// (area-weighted). Vertices that no triangle shares with another give flat shading.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = Normals;
        Array.Clear(normals);
        var v = _vertices;
        var idx = _indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Vectors.Normalized(normals[i]);
        Version++;
    }

    public void RecalculateBounds()
    {
        var v = _vertices;
        if (v.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
        Version++;
    }

    private static void Validate(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes (one triangle each).", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertices.Length} vertices.", nameof(indices));
        }
    }
}
