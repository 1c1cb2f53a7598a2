/*
 * Checks the conversions between an element's local space, the world and the screen, for overlay
 * canvases and for canvases placed in front of a camera. Build sets up the scene, the optional
 * camera and one turned, enlarged element, and steps a frame so that the tests read a settled
 * layout. A null camera stands for the overlay case and is passed on as such to the conversion
 * methods.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScreenPointTests
{
    public static TheoryData<bool, Vector3, float> Views => new()
    {
        { false, Vector3.Zero, 0f },
        { false, Vector3.Zero, 30f },
        { true, Vector3.Zero, 0f },
        { true, new Vector3(30, 20, 0), 0f },
        { true, new Vector3(-15, 200, 10), 45f },
    };

    /// <summary>
    /// The element's centre at (600, 1400) units is pixel (300, 700) in the overlay case, where the
    /// scale factor is 0.5.
    /// </summary>
    private static (UIScene Scene, Camera? Camera, RectTransform Element) Build(bool cameraSpace, Vector3 cameraEuler, float elementAngle)
    {
        var scene = new UIScene(540, 960, scaler: true);
        Camera? camera = null;
        if (cameraSpace)
        {
            camera = scene.World.CreateObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(3, 4, -10);
            camera.Transform.LocalEuler = cameraEuler;
            scene.Canvas.RenderMode = CanvasRenderMode.ScreenCamera;
            scene.Canvas.Camera = camera;
            scene.Canvas.PlaneDistance = 5f;
        }
        var element = scene.Box("e", new Vector2(600, 1400), new Vector2(200, 100));
        element.Transform.LocalEuler = new Vector3(0, 0, elementAngle);
        element.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        scene.Frame();
        return (scene, camera, element);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void LocalPointsRoundTripThroughTheScreen(bool cameraSpace, Vector3 cameraEuler, float elementAngle)
    {
        var (_, camera, element) = Build(cameraSpace, cameraEuler, elementAngle);
        // The points lie within the half size of 100x50, so each must also count as contained.
        foreach (var local in new[] { Vector2.Zero, new Vector2(-50, 20), new Vector2(90, -45) })
        {
            var world = element.Transform.ToWorldPoint(new Vector3(local, 0));
            var screen = RectTransform.WorldToScreenPoint(camera, world);
            Assert.True(RectTransform.ScreenPointToLocalPoint(element, screen, camera, out var back));
            Assert.True(Vector2.Distance(local, back) < 1e-2f, $"{local} came back as {back}");
            Assert.True(element.Contains(screen, camera));
        }
        // One unit past the right edge at 100, which is only 0.75 pixels on the overlay screen
        // (1.5 x 0.5), so a loose hit test would fail here.
        var outside = RectTransform.WorldToScreenPoint(camera, element.Transform.ToWorldPoint(new Vector3(101, 0, 0)));
        Assert.False(element.Contains(outside, camera));
    }

    /// <summary>
    /// The canvas has to follow the camera's position and rotation, so its corners land on the
    /// view's corners at any angle. The third component is the distance from the camera, equal to
    /// the plane distance of 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 20f)]
    public void ACameraSpaceCanvasFillsTheView(float pitch, float yaw)
    {
        var (scene, camera, _) = Build(true, new Vector3(pitch, yaw, 0), 0f);
        Span<Vector3> corners = stackalloc Vector3[4];
        scene.Canvas.RectTransform.GetWorldCorners(corners);
        var bottomLeft = camera!.WorldToScreen(corners[0]);
        var topRight = camera.WorldToScreen(corners[2]);
        Approx.Equal(new Vector3(0, 0, 5), bottomLeft, 1e-2f);
        Approx.Equal(new Vector3(540, 960, 5), topRight, 1e-2f);
    }

    /// <summary>
    /// A zero scale maps the whole element onto one point, so there is no way back to local
    /// coordinates; even that very point must give false.
    /// </summary>
    [Fact]
    public void ACollapsedElementContainsNothing()
    {
        var (_, _, element) = Build(false, Vector3.Zero, 0f);
        element.Transform.LocalScale = Vector3.Zero;
        var centre = new Vector2(element.Transform.Position.X, element.Transform.Position.Y);
        Assert.False(element.Contains(centre, null));
    }
}
