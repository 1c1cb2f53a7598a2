using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Assembles a <see cref="Mesh"/> from triangles, quads and primitive solids. Corners are given
/// clockwise as seen from the front face. Everything added passes through <see cref="Transform"/>
/// first, so parts of a model can be placed, turned and scaled as they are added.
/// <para>Flat shading (the default, our low-poly look) gives every triangle its own three corners and
/// its face normal. Smooth shading welds corners with equal position and colour when the mesh is built
/// and averages the normals of the faces meeting there (the first corner's UV is kept).</para>
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private bool _anyColor;
    private Color _vertexColor = Color.White;

    public bool FlatShaded { get; set; } = true;

    /// <summary>Applied to everything added from now on (row-vector form, as <see cref="System.Numerics"/> uses it).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Colour given to the corners added from now on. Once set, the built mesh carries per-vertex colours.</summary>
    public Color VertexColor
    {
        get => _vertexColor;
        set
        {
            _vertexColor = value;
            _anyColor = true;
        }
    }

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        _anyColor = false;
        _vertexColor = Color.White;
        Transform = Matrix4x4.Identity;
    }

    /// <summary>Adds one corner as given (position through <see cref="Transform"/>) and returns its index, for use with <see cref="AddIndices"/>.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(Vector3.Transform(position, Transform));
        _normals.Add(Vectors.Normalized(Vector3.TransformNormal(normal, Transform)));
        _uvs.Add(uv);
        _colors.Add(_vertexColor);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle over corners added with <see cref="AddVertex"/>.</summary>
    public void AddIndices(int a, int b, int c)
    {
        int n = _positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) throw new ArgumentOutOfRangeException(nameof(a), "A triangle refers to a corner that was not added.");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a triangle whose corners run clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c) =>
        AddTriangle(a, b, c, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f));

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC)
    {
        var m = Transform;
        var pa = Vector3.Transform(a, m);
        var pb = Vector3.Transform(b, m);
        var pc = Vector3.Transform(c, m);
        // A mirroring transform turns the winding over; swap two corners to keep the front face.
        if (m.GetDeterminant() < 0f)
        {
            (pb, pc) = (pc, pb);
            (uvB, uvC) = (uvC, uvB);
        }
        var normal = Vectors.Normalized(Vector3.Cross(pb - pa, pc - pa));
        int start = _positions.Count;
        _positions.Add(pa);
        _positions.Add(pb);
        _positions.Add(pc);
        _normals.Add(normal);
        _normals.Add(normal);
        _normals.Add(normal);
        _uvs.Add(uvA);
        _uvs.Add(uvB);
        _uvs.Add(uvC);
        _colors.Add(_vertexColor);
        _colors.Add(_vertexColor);
        _colors.Add(_vertexColor);
        _indices.Add(start);
        _indices.Add(start + 1);
        _indices.Add(start + 2);
    }

    /// <summary>Adds a quad whose corners run clockwise seen from its front (two triangles: a b c and a c d).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        AddTriangle(a, b, c, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f));
        AddTriangle(a, c, d, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0f));
    }

    /// <summary>An axis-aligned box (before <see cref="Transform"/>) facing outwards.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            c[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        // Faces by their corner bits (x = 1, y = 2, z = 4), oriented outwards below.
        AddOutwardQuad(c[0], c[2], c[3], c[1], center); // -Z
        AddOutwardQuad(c[4], c[5], c[7], c[6], center); // +Z
        AddOutwardQuad(c[0], c[4], c[6], c[2], center); // -X
        AddOutwardQuad(c[1], c[3], c[7], c[5], center); // +X
        AddOutwardQuad(c[0], c[1], c[5], c[4], center); // -Y
        AddOutwardQuad(c[2], c[6], c[7], c[3], center); // +Y
    }

    /// <summary>A cylinder along Y centred on <paramref name="center"/>, with flat caps unless told otherwise.</summary>
    public void AddCylinder(Vector3 center, float height, float radius, int segments = 12, bool caps = true)
    {
        float half = height * 0.5f;
        Span<Vector2> profile = stackalloc Vector2[4];
        int n = 0;
        if (caps) profile[n++] = new Vector2(0f, -half);
        profile[n++] = new Vector2(radius, -half);
        profile[n++] = new Vector2(radius, half);
        if (caps) profile[n++] = new Vector2(0f, half);
        AddLathe(center, profile[..n], segments, center);
    }

    /// <summary>A cone along +Y with its base centred on <paramref name="baseCenter"/>.</summary>
    public void AddCone(Vector3 baseCenter, float height, float radius, int segments = 12)
    {
        Span<Vector2> profile = stackalloc Vector2[] { new(0f, 0f), new(radius, 0f), new(0f, height) };
        AddLathe(baseCenter, profile, segments, baseCenter + new Vector3(0f, height / 3f, 0f));
    }

    /// <summary>A capsule along Y: total <paramref name="height"/> from pole to pole, hemispherical ends.</summary>
    public void AddCapsule(Vector3 center, float height, float radius, int segments = 12, int capRings = 3)
    {
        capRings = Math.Max(1, capRings);
        float straight = MathF.Max(0f, height * 0.5f - radius);
        Span<Vector2> profile = stackalloc Vector2[2 * (capRings + 1)];
        int n = 0;
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2f + MathF.PI / 2f * i / capRings;
            profile[n++] = new Vector2(radius * MathF.Cos(a), -straight + radius * MathF.Sin(a));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2f * i / capRings;
            profile[n++] = new Vector2(radius * MathF.Cos(a), straight + radius * MathF.Sin(a));
        }
        // Poles land on the axis exactly, so the lathe closes them with triangles.
        profile[0] = new Vector2(0f, profile[0].Y);
        profile[n - 1] = new Vector2(0f, profile[n - 1].Y);
        AddLathe(center, profile[..n], segments, center);
    }

    /// <summary>A geodesic sphere: an icosahedron split <paramref name="subdivisions"/> times (0 = 20 faces, 1 = 80, 2 = 320).</summary>
    public void AddSphere(Vector3 center, float radius, int subdivisions = 1)
    {
        subdivisions = Math.Clamp(subdivisions, 0, 4);
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var corners = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int i = 0; i < corners.Count; i++) corners[i] = Vector3.Normalize(corners[i]);
        for (int s = 0; s < subdivisions; s++)
        {
            var midpoints = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (midpoints.TryGetValue(key, out int found)) return found;
                corners.Add(Vector3.Normalize((corners[a] + corners[b]) * 0.5f));
                midpoints[key] = corners.Count - 1;
                return corners.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            faces = next;
        }
        foreach (var (a, b, c) in faces)
        {
            var pa = corners[a];
            var pb = corners[b];
            var pc = corners[c];
            AddOriented(center + pa * radius, center + pb * radius, center + pc * radius,
                SphereUv(pa), SphereUv(pb), SphereUv(pc), pa + pb + pc);
        }
    }

    /// <summary>Appends the triangles of <paramref name="mesh"/> through <see cref="Transform"/>.</summary>
    public void AddMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        var uv = mesh.UVs;
        var idx = mesh.Indices;
        var saved = _vertexColor;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            if (mesh.Colors is { } colors) _vertexColor = colors[idx[i]] * saved;
            AddTriangle(v[idx[i]], v[idx[i + 1]], v[idx[i + 2]], uv[idx[i]], uv[idx[i + 1]], uv[idx[i + 2]]);
        }
        _vertexColor = saved;
        if (mesh.Colors is not null) _anyColor = true;
    }

    public Mesh Build(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FlatShaded)
        {
            return new Mesh(name, _positions.ToArray(), _indices.ToArray(), _normals.ToArray(), _uvs.ToArray(),
                _anyColor ? _colors.ToArray() : null);
        }

        // Weld corners that share position and colour, then let the mesh average the face normals.
        var map = new Dictionary<(Vector3, Color), int>();
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var remap = new int[_positions.Count];
        for (int i = 0; i < _positions.Count; i++)
        {
            var key = (_positions[i], _colors[i]);
            if (!map.TryGetValue(key, out int index))
            {
                index = positions.Count;
                map[key] = index;
                positions.Add(_positions[i]);
                uvs.Add(_uvs[i]);
                colors.Add(_colors[i]);
            }
            remap[i] = index;
        }
        var indices = new int[_indices.Count];
        for (int i = 0; i < indices.Length; i++) indices[i] = remap[_indices[i]];
        return new Mesh(name, positions.ToArray(), indices, null, uvs.ToArray(), _anyColor ? colors.ToArray() : null);
    }

    /// <summary>A solid of revolution about the Y axis through <paramref name="center"/>; profile points are (radius, height).</summary>
    private void AddLathe(Vector3 center, ReadOnlySpan<Vector2> profile, int segments, Vector3 inside)
    {
        segments = Math.Max(3, segments);
        for (int p = 0; p + 1 < profile.Length; p++)
        {
            var lo = profile[p];
            var hi = profile[p + 1];
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments;
                float a1 = MathF.Tau * (s + 1) / segments;
                var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
                var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
                var p00 = center + d0 * lo.X + new Vector3(0f, lo.Y, 0f);
                var p01 = center + d1 * lo.X + new Vector3(0f, lo.Y, 0f);
                var p10 = center + d0 * hi.X + new Vector3(0f, hi.Y, 0f);
                var p11 = center + d1 * hi.X + new Vector3(0f, hi.Y, 0f);
                float u0 = (float)s / segments, u1 = (float)(s + 1) / segments;
                float v0 = (float)p / (profile.Length - 1), v1 = (float)(p + 1) / (profile.Length - 1);
                var mid = (p00 + p01 + p10 + p11) * 0.25f;
                // A flat ring faces up or down the axis; a side band faces away from the axis.
                var outward = MathF.Abs(lo.Y - hi.Y) <= 1e-6f
                    ? new Vector3(0f, mid.Y - inside.Y, 0f)
                    : mid - new Vector3(center.X, mid.Y, center.Z);
                if (lo.X > 0f)
                    AddOriented(p00, p10, p01, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v0), outward);
                if (hi.X > 0f)
                    AddOriented(p10, p11, p01, new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), outward);
            }
        }
    }

    private void AddOutwardQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        var outward = (a + b + c + d) * 0.25f - inside;
        AddOriented(a, b, c, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), outward);
        AddOriented(a, c, d, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0f), outward);
    }

    /// <summary>Adds a triangle wound so that its front faces along <paramref name="outward"/>.</summary>
    private void AddOriented(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) AddTriangle(a, c, b, uvA, uvC, uvB);
        else AddTriangle(a, b, c, uvA, uvB, uvC);
    }

    private static Vector2 SphereUv(Vector3 n) =>
        new(MathF.Atan2(n.X, n.Z) / MathF.Tau + 0.5f, n.Y * 0.5f + 0.5f);
}
