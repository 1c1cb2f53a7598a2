/*
 * Checks the step from the engine's camera to the GPU: the converted view-projection matrix must
 * keep the picture the engine projects while spreading depth over -1 to 1, and colour channels
 * must turn into bytes without wrapping. The matrix is applied by hand, so no window is needed.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;

namespace Desktop.Tests;

public class CoordinatesTests
{
    [Fact]
    public void TheGpuSeesTheEnginesPictureWithDepthFromMinusOneToOne()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Engine.Rendering.Camera>();
        // With the camera at z = -10 looking along +z, the near plane lies at z = -10 + 1 = -9 and
        // the far plane at -10 + 101 = 91.
        camera.Near = 1f;
        camera.Far = 101f;
        camera.Transform.Position = new Vector3(0f, 5f, -10f);
        var gpu = Coordinates.ToGpuViewProjection(camera.ViewProjectionMatrix);

        Vector3 Ndc(Vector3 point)
        {
            // The GPU multiplies column vectors: the rows of the struct are the rows of the matrix.
            var clip = new Vector4(
                gpu.M11 * point.X + gpu.M12 * point.Y + gpu.M13 * point.Z + gpu.M14,
                gpu.M21 * point.X + gpu.M22 * point.Y + gpu.M23 * point.Z + gpu.M24,
                gpu.M31 * point.X + gpu.M32 * point.Y + gpu.M33 * point.Z + gpu.M34,
                gpu.M41 * point.X + gpu.M42 * point.Y + gpu.M43 * point.Z + gpu.M44);
            return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        }

        Assert.Equal(-1f, Ndc(new Vector3(0f, 5f, -9f)).Z, 4);   // on the near plane
        Assert.Equal(1f, Ndc(new Vector3(0f, 5f, 91f)).Z, 4);    // on the far plane
        // Each point leaves the camera's axis in one direction only, so the other screen
        // coordinate must stay zero; a swapped or mirrored axis fails here.
        var right = Ndc(new Vector3(2f, 5f, 0f));
        var up = Ndc(new Vector3(0f, 7f, 0f));
        Assert.True(right.X > 0f && MathF.Abs(right.Y) < 1e-4f, "the engine's +x must be right on screen");
        Assert.True(up.Y > 0f && MathF.Abs(up.X) < 1e-4f, "the engine's +y must be up on screen");
        // Same place as the engine's own projection puts it.
        var screen = camera.WorldToScreen(new Vector3(2f, 7f, 0f));
        var ndc = Ndc(new Vector3(2f, 7f, 0f));
        Assert.Equal(screen.X, (ndc.X * 0.5f + 0.5f) * camera.PixelWidth, 2);
        Assert.Equal(screen.Y, (ndc.Y * 0.5f + 0.5f) * camera.PixelHeight, 2);
    }

    /// <summary>
    /// Half is 127.5 and must round up to 128, where truncation would give 127.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 255)]
    [InlineData(float.NaN, 0)]
    public void ChannelsClampToBytes(float channel, byte expected) => Assert.Equal(expected, Coordinates.ToByte(channel));
}
