using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// Conversions between the engine's conventions and the GPU's. The engine is left-handed with row
/// vectors and clip depth 0..w; OpenGL wants column vectors and clip depth −w..w. We hand the GPU the
/// engine's own view and projection (so world space, lighting and the picture are exactly the engine's)
/// with only the depth remapped. Seen from the front our triangles run clockwise on screen, the GPU's
/// counter-clockwise, which the mesh cache turns around on upload.
/// </summary>
internal static class Coordinates
{
    // Row-vector form of z' = 2z − w (x, y, w unchanged).
    private static readonly Matrix4x4 DepthToGl = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);

    /// <summary>
    /// A matrix for the GPU library from an engine (row-vector) matrix: the library reads this struct's
    /// rows as the rows of a column-vector matrix, which is the transpose.
    /// </summary>
    public static Matrix4x4 ToGpu(Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>The GPU's view-projection for an engine view-projection (row-vector, depth 0..w).</summary>
    public static Matrix4x4 ToGpuViewProjection(Matrix4x4 engineViewProjection) =>
        Matrix4x4.Transpose(engineViewProjection * DepthToGl);

    public static Raylib_cs.Color ToGpu(Engine.Color c, float alpha = 1f) => new(
        ToByte(c.R),
        ToByte(c.G),
        ToByte(c.B),
        ToByte(c.A * alpha));

    public static byte ToByte(float channel)
    {
        // NaN falls to 0 through the comparison.
        if (!(channel > 0f)) return 0;
        if (channel >= 1f) return 255;
        return (byte)(channel * 255f + 0.5f);
    }
}
