using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Shared low-poly primitives, made on first use and shared by every world, so treat them as
/// read-only. All are flat-shaded and centred on the origin unless said otherwise.
/// </summary>
public static class BuiltinMeshes
{
    private static readonly Lazy<Mesh> CubeMesh = new(() => Make("Cube", b => b.AddBox(Vector3.Zero, Vector3.One)));
    private static readonly Lazy<Mesh> SphereMesh = new(() => Make("Sphere", b => b.AddSphere(Vector3.Zero, 0.5f, 1)));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Make("Capsule", b => b.AddCapsule(Vector3.Zero, 2f, 0.5f, 12, 3)));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Make("Cylinder", b => b.AddCylinder(Vector3.Zero, 2f, 0.5f, 12)));
    private static readonly Lazy<Mesh> PlaneMesh = new(MakePlane);
    private static readonly Lazy<Mesh> QuadMesh = new(MakeQuad);

    /// <summary>A 1 m cube.</summary>
    public static Mesh Cube => CubeMesh.Value;

    /// <summary>A sphere of diameter 1 (80 faces).</summary>
    public static Mesh Sphere => SphereMesh.Value;

    /// <summary>A capsule along Y, 2 m from pole to pole, radius 0.5.</summary>
    public static Mesh Capsule => CapsuleMesh.Value;

    /// <summary>A cylinder along Y, 2 m high, radius 0.5, with caps.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;

    /// <summary>A 10 × 10 m ground plane on XZ facing +Y, in 10 × 10 cells.</summary>
    public static Mesh Plane => PlaneMesh.Value;

    /// <summary>A 1 × 1 m square on XY facing −Z, toward a camera that looks along +Z.</summary>
    public static Mesh Quad => QuadMesh.Value;

    /// <summary>The built-in mesh of that name ("Cube", "Sphere", "Capsule", "Cylinder", "Plane", "Quad"), or null.</summary>
    public static Mesh? Find(string name) => name switch
    {
        "Cube" => Cube,
        "Sphere" => Sphere,
        "Capsule" => Capsule,
        "Cylinder" => Cylinder,
        "Plane" => Plane,
        "Quad" => Quad,
        _ => null,
    };

    private static Mesh Make(string name, Action<MeshBuilder> build)
    {
        var builder = new MeshBuilder();
        build(builder);
        return builder.Build(name);
    }

    private static Mesh MakePlane()
    {
        var builder = new MeshBuilder();
        const int cells = 10;
        const float size = 10f;
        float step = size / cells;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                float x0 = -size / 2f + x * step, x1 = x0 + step;
                float z0 = -size / 2f + z * step, z1 = z0 + step;
                var uv00 = new Vector2((float)x / cells, (float)z / cells);
                var uv11 = new Vector2((float)(x + 1) / cells, (float)(z + 1) / cells);
                var uv01 = new Vector2(uv00.X, uv11.Y);
                var uv10 = new Vector2(uv11.X, uv00.Y);
                // Seen from above (+Z up the screen, +X right) these run clockwise.
                builder.AddTriangle(new Vector3(x0, 0f, z0), new Vector3(x0, 0f, z1), new Vector3(x1, 0f, z1), uv00, uv01, uv11);
                builder.AddTriangle(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1), new Vector3(x1, 0f, z0), uv00, uv11, uv10);
            }
        }
        return builder.Build("Plane");
    }

    private static Mesh MakeQuad()
    {
        var builder = new MeshBuilder();
        // Seen from −Z (x right, y up) the corners run clockwise: bottom left, top left, top right, bottom right.
        builder.AddTriangle(new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f),
            new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f));
        builder.AddTriangle(new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f),
            new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0f));
        return builder.Build("Quad");
    }
}
