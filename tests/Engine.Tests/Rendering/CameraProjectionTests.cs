/*
 * Checks how Camera maps between world points, screen positions and rays, for perspective and
 * orthographic views. Each test places a camera through MakeCamera in a shared world whose screen
 * is 540 × 960 unless the test changes it. Screen positions have their origin at the bottom left,
 * with x and y in pixels and z as the depth along the view axis. The remaining tests cover the
 * pixel size, the view-projection matrix and the choice of the main camera.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// xunit builds a new instance of the class per test case, so each case starts without cameras
    /// from another one. The main camera test relies on this when it expects null.
    /// </summary>
    private readonly World _world = new();

    private Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var camera = _world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.Euler = euler;
        camera.Orthographic = orthographic;
        return camera;
    }

    // Camera pose, then a world point in front of it; perspective and orthographic.
    public static TheoryData<Vector3, Vector3, bool, Vector3> RoundTrips => new()
    {
        { Vector3.Zero, Vector3.Zero, false, new Vector3(0f, 0f, 10f) },
        { Vector3.Zero, Vector3.Zero, false, new Vector3(2f, -3f, 12f) },
        { Vector3.Zero, Vector3.Zero, false, new Vector3(-1.2f, 1.9f, 4f) },
        { new Vector3(0f, 15f, -9f), new Vector3(59f, 0f, 0f), false, new Vector3(0f, 0f, 0f) },
        { new Vector3(0f, 15f, -9f), new Vector3(59f, 0f, 0f), false, new Vector3(3f, 0f, 4f) },
        { new Vector3(5f, 2f, 5f), new Vector3(10f, 135f, 5f), false, new Vector3(2f, 1f, 1f) },
        { Vector3.Zero, Vector3.Zero, true, new Vector3(1f, 2f, 7f) },
        { new Vector3(0f, 20f, 0f), new Vector3(90f, 0f, 0f), true, new Vector3(-3f, 0f, 2f) },
    };

    /// <summary>
    /// The pose at (0, 15, -9) with a pitch of 59° looks almost exactly at the origin, since
    /// atan(15 / 9) is about 59.04°. A positive pitch therefore tilts the view downward.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void TheRayThroughAPointsScreenPositionPassesThroughThePoint(Vector3 position, Vector3 euler, bool orthographic, Vector3 point)
    {
        var camera = MakeCamera(position, euler, orthographic);

        var screen = camera.WorldToScreen(point);
        // Only x and y go into the ray; the depth is dropped. The ray stands for all depths at
        // that pixel, hence the distance to the line is measured, while ScreenToWorld below uses
        // the depth to recover the point itself.
        var ray = camera.ScreenToRay(new Vector2(screen.X, screen.Y));

        Assert.True(ray.DistanceToLine(point) < 1e-3f, $"The ray misses {point} by {ray.DistanceToLine(point)} m.");
        Assert.True(ray.DistanceAlong(point) > 0f, "The point lies behind the ray's origin.");
        Approx.Equal(point, camera.ScreenToWorld(screen), 1e-3f);
        // The ray starts on the near plane, whose depth is the near distance.
        Assert.Equal(camera.Near, camera.WorldToScreen(ray.Origin).Z, 3);
    }

    [Fact]
    public void APointStraightAheadLandsInTheCentreAtItsDistance()
    {
        var camera = MakeCamera(new Vector3(1f, 2f, 3f), new Vector3(20f, 40f, 0f));
        // Forward has unit length, so the factor 7 is also the depth expected in screen.Z.
        var ahead = camera.Transform.Position + camera.Transform.Forward * 7f;

        var screen = camera.WorldToScreen(ahead);

        Assert.Equal(270f, screen.X, 2);
        Assert.Equal(480f, screen.Y, 2);
        Assert.Equal(7f, screen.Z, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]    // above: larger y
    [InlineData(0f, -1f, 0f, -1f)]  // below: smaller y
    [InlineData(1f, 0f, 1f, 0f)]    // right (+X when looking along +Z): larger x
    [InlineData(-1f, 0f, -1f, 0f)]  // left: smaller x
    public void ScreenOriginIsBottomLeft(float x, float y, float signX, float signY)
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);

        var screen = camera.WorldToScreen(new Vector3(x, y, 10f));

        // Sign gives 0 only for an exact zero, so the rows with x = 0 demand exactly 270, the
        // middle of 540, and not merely something close.
        Assert.Equal(signX, MathF.Sign(screen.X - 270f));
        Assert.Equal(signY, MathF.Sign(screen.Y - 480f));
    }

    [Fact]
    public void TheTopEdgeOfTheViewIsHalfTheFieldOfViewAboveTheAxis()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        camera.FieldOfView = 60f;
        // Half of the 60° vertical angle is 30°, so at depth 10 the view reaches 10 × tan 30° ≈
        // 5.77 up and down. Those heights must land on pixel rows 960 and 0.
        float y = 10f * MathF.Tan(30f * Rotations.Deg2Rad);

        Assert.Equal(960f, camera.WorldToScreen(new Vector3(0f, y, 10f)).Y, 1);
        Assert.Equal(0f, camera.WorldToScreen(new Vector3(0f, -y, 10f)).Y, 1);
    }

    [Fact]
    public void PixelSizeFollowsTheWorldsScreenUntilSet()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal((540, 960), (camera.PixelWidth, camera.PixelHeight));

        _world.Screen.Width = 1080;
        _world.Screen.Height = 1920;
        // The centre of the new 1080 × 1920 screen is (540, 960), which happens to equal the old
        // full size. A camera that still used the old size would give (270, 480).
        Assert.Equal(new Vector3(540f, 960f, 5f), camera.WorldToScreen(new Vector3(0f, 0f, 5f)));

        // A size set on the camera takes precedence over the world's screen, and Aspect follows it
        // as width divided by height.
        camera.PixelWidth = 800;
        camera.PixelHeight = 600;
        Assert.Equal((800, 600), (camera.PixelWidth, camera.PixelHeight));
        Assert.Equal(800f / 600f, camera.Aspect, 5);
    }

    [Fact]
    public void ProjectionMatrixAgreesWithWorldToScreen()
    {
        var camera = MakeCamera(new Vector3(0f, 15f, -9f), new Vector3(59f, 10f, 0f));
        var point = new Vector3(2f, 0.5f, 3f);

        // Vector4.Transform treats the point as a row vector, so the matrix must apply the view
        // first and the projection second.
        var clip = Vector4.Transform(new Vector4(point, 1f), camera.ViewProjectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var screen = camera.WorldToScreen(point);

        // Normalised x and y run from -1 to 1 and are mapped to 0 to 1 before scaling by the pixel
        // size. Y is not flipped because both spaces point up. W holds the view depth in
        // perspective, which is why it equals screen.Z.
        Assert.Equal(screen.X, (ndc.X * 0.5f + 0.5f) * camera.PixelWidth, 1);
        Assert.Equal(screen.Y, (ndc.Y * 0.5f + 0.5f) * camera.PixelHeight, 1);
        Assert.Equal(screen.Z, clip.W, 3);
        Assert.InRange(ndc.Z, 0f, 1f);
    }

    [Fact]
    public void MainIsTheActiveCameraFlaggedOrTaggedMain()
    {
        var other = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Null(Camera.Main(_world));

        var flagged = MakeCamera(Vector3.Zero, Vector3.Zero);
        flagged.IsMain = true;
        Assert.Same(flagged, Camera.Main(_world));

        // The flagged camera is switched off first, so the next result can come only from the tag
        // and also shows that inactive cameras are passed over.
        flagged.SceneObject.SetActive(false);
        other.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(other, Camera.Main(_world));
    }
}
