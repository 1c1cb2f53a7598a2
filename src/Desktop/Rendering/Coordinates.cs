using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// Our engine is left-handed (+Z forward); the GPU side is right-handed. Mirroring Z maps one onto
/// the other; it also mirrors triangle winding, which the mesh cache undoes on upload.
/// </summary>
internal static class Coordinates
{
    public static Vector3 ToGpu(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A model matrix for the GPU (column-vector layout) from an engine row-vector matrix.</summary>
    public static Matrix4x4 ToGpuModel(Matrix4x4 engine)
    {
        // GPU position = S · (M^T · v); the GPU library reads the rows of this struct as matrix rows.
        var m = Matrix4x4.Transpose(engine);
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M33 = -m.M33;
        m.M34 = -m.M34;
        return m;
    }

    public static Raylib_cs.Color ToGpu(Engine.Color c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));
}
