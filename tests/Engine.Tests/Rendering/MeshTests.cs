/*
 * Checks the geometry of the built-in meshes, of meshes put together with MeshBuilder, and the
 * index checks of the Mesh constructor. The built-in meshes are looked up by name with
 * BuiltinMeshes.Find, while the builder tests add shapes and then call Build for a finished mesh.
 * Facing is tested through the winding: the cross product of two triangle edges must point away
 * from the middle of the shape. No state is shared between the tests apart from the built-in
 * meshes themselves.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Full extents along X, Y and Z, not half sizes. A zero marks the axis a flat mesh has no
    /// thickness on: Plane lies in XZ and Quad in XY.
    /// </summary>
    public static TheoryData<string, Vector3> BuiltinSizes => new()
    {
        { "Cube", new Vector3(1f, 1f, 1f) },
        { "Sphere", new Vector3(1f, 1f, 1f) },
        { "Capsule", new Vector3(1f, 2f, 1f) },
        { "Cylinder", new Vector3(1f, 2f, 1f) },
        { "Plane", new Vector3(10f, 0f, 10f) },
        { "Quad", new Vector3(1f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(BuiltinSizes))]
    public void BuiltinMeshesHaveTheirSizeAroundTheOrigin(string name, Vector3 size)
    {
        var mesh = BuiltinMeshes.Find(name)!;

        // Round shapes are polygons: their widest reach is the radius at a corner.
        Approx.Equal(size, mesh.Bounds.Size, 0.02f);
        Approx.Equal(Vector3.Zero, mesh.Bounds.Center, 0.02f);
        // A second lookup must give the same instance, so users of a built-in mesh share one
        // object.
        Assert.Same(mesh, BuiltinMeshes.Find(name));
    }

    [Theory]
    [InlineData("Cube")]
    [InlineData("Sphere")]
    [InlineData("Capsule")]
    [InlineData("Cylinder")]
    public void SolidsFaceOutwardWithClockwiseFrontsAndFlatNormals(string name)
    {
        var mesh = BuiltinMeshes.Find(name)!;
        var v = mesh.Vertices;
        var idx = mesh.Indices;

        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]];
            var b = v[idx[i + 1]];
            var c = v[idx[i + 2]];
            // Corners that run clockwise seen from the front give a cross product towards the
            // viewer. For (0,0,0), (0,1,0), (1,0,0) it is Y x X = -Z, the side Quad faces.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centroid = (a + b + c) / 3f;
            // This works because the solids are convex and centred on the origin, so the vector to
            // a triangle's centroid points outwards.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"Triangle {i / 3} of {name} faces inwards.");
            for (int k = 0; k < 3; k++) Approx.Equal(face, mesh.Normals[idx[i + k]], 1e-3f);
        }
    }

    [Theory]
    [InlineData("Plane", 0f, 1f, 0f)]
    [InlineData("Quad", 0f, 0f, -1f)]
    public void FlatMeshesFaceTheirWay(string name, float x, float y, float z)
    {
        var mesh = BuiltinMeshes.Find(name)!;
        foreach (var normal in mesh.Normals) Approx.Equal(new Vector3(x, y, z), normal);
    }

    [Fact]
    public void TheBuilderTransformPlacesPartsAndAMirrorKeepsThemFacingOut()
    {
        // Row-vector order: the mirror applies first, then the move, so the box centre ends at (0,
        // 2, 0). A negative scale on one axis reverses the winding, which the builder has to turn
        // back.
        var builder = new MeshBuilder
        {
            Transform = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 2f, 0f),
        };
        builder.AddBox(Vector3.Zero, Vector3.One);
        var mesh = builder.Build("Mirrored");

        Approx.Equal(new Vector3(0f, 2f, 0f), mesh.Bounds.Center);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var centroid = (a + b + c) / 3f - new Vector3(0f, 2f, 0f);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centroid) > 0f);
        }
    }

    [Fact]
    public void SmoothShadingWeldsCornersAndAveragesNormals()
    {
        var builder = new MeshBuilder { FlatShaded = false };
        // The 80 triangles have 80 * 3 / 2 = 120 edges, so 120 - 80 + 2 = 42 corners; unwelded
        // there would be 240 vertices.
        builder.AddSphere(Vector3.Zero, 1f, 1);
        var mesh = builder.Build("Round");

        // An 80-face geodesic sphere has 42 distinct corners.
        Assert.Equal(42, mesh.VertexCount);
        for (int i = 0; i < mesh.VertexCount; i++)
            Approx.Equal(Vector3.Normalize(mesh.Vertices[i]), mesh.Normals[i], 0.05f);
    }

    [Fact]
    public void VertexColoursAppearOnlyWhenSet()
    {
        var builder = new MeshBuilder();
        builder.AddTriangle(Vector3.Zero, Vector3.UnitY, Vector3.UnitX);
        Assert.Null(builder.Build("Plain").Colors);

        // The colour is set after the first triangle, whose three vertices must then be filled in
        // as white. Build does not empty the builder, so the second mesh holds both triangles.
        builder.VertexColor = Color.Red;
        builder.AddTriangle(Vector3.Zero, Vector3.UnitY, Vector3.UnitX);
        var colors = builder.Build("Tinted").Colors!;
        Assert.Equal(new[] { Color.White, Color.White, Color.White, Color.Red, Color.Red, Color.Red }, colors);
    }

    [Fact]
    public void IndicesOutsideTheVerticesAreRefused()
    {
        // Three vertices allow indices 0 to 2, so 3 is refused; the next case has two indices,
        // which is no whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh("Bad", new Vector3[3], new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("Bad", new Vector3[3], new[] { 0, 1 }));
    }
}
