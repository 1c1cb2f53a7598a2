/*
 * Checks how a joystick turns a drag into axis values and a handle position, covering dead zone,
 * handle range, live axes, snapping and release. Most tests configure a stick through the joystick
 * rig, press and drag by an offset in pixels, and compare the axes with the expected numbers. An
 * offset is measured in radii of the background and cut to length 1. The last two tests cover a
 * stick without a canvas and a press that arrives before the first frame.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Joysticks;

public class JoystickAxesTests
{
    // Offsets in pixels from the background's centre; 100 pixels is one radius (50 canvas units at scale 2).
    [Theory]
    [InlineData(50f, 0f, 0f, 1f, 0.5f, 0f, 25f, 0f)]
    [InlineData(0f, -80f, 0.5f, 1f, 0f, -0.8f, 0f, -40f)]
    [InlineData(20f, 0f, 0.3f, 1f, 0f, 0f, 0f, 0f)]          // inside the dead zone
    [InlineData(0f, 50f, 0.5f, 1f, 0f, 0f, 0f, 0f)]          // exactly on the dead zone is still none
    [InlineData(200f, 0f, 0f, 1f, 1f, 0f, 50f, 0f)]          // twice the radius: cut to length 1
    [InlineData(-120f, 160f, 0f, 1f, -0.6f, 0.8f, -30f, 40f)]
    [InlineData(-120f, 160f, 0f, 0.5f, -0.6f, 0.8f, -15f, 20f)]
    [InlineData(60f, 80f, 0.2f, 2f, 0.6f, 0.8f, 60f, 80f)]
    public void TheOffsetInRadiiBecomesTheAxesAndMovesTheHandle(
        float dx, float dy, float deadZone, float handleRange, float h, float v, float handleX, float handleY)
    {
        // The settings are passed as a callback so that the rig can apply them to the stick while
        // building it.
        using var rig = new JoystickRig<FixedJoystick>(j =>
        {
            j.DeadZone = deadZone;
            j.HandleRange = handleRange;
        });
        rig.PressAndDrag(new Vector2(dx, dy));
        // For the drag (-120, 160) the length is 200 pixels, or 2 radii, so it is cut to the
        // direction (-0.6, 0.8). The handle moves by axes times 50 units times the handle range:
        // with a range of 0.5 that is (-15, 20). The dead zone does not rescale what lies beyond
        // it, so 0.8 with a dead zone of 0.5 stays 0.8.
        Approx.Equal(new Vector2(h, v), rig.Axes);
        Approx.Equal(new Vector2(h, v), rig.Stick.Direction);
        Approx.Equal(new Vector2(handleX, handleY), rig.Handle.AnchoredPosition, 1e-3f);
        // The small allowance is for float rounding when a long drag is cut to length 1.
        Assert.True(rig.Axes.Length() <= 1f + 1e-6f);
    }

    [Fact]
    public void TheFirstFrameCentresTheHandleAndTheBackgroundPivot()
    {
        // The off-centre pivot is set on purpose, so the assertions show that the stick overwrites
        // it and does not merely keep a default.
        using var rig = new JoystickRig<FixedJoystick>(j => j.Background!.Pivot = new Vector2(0.2f, 0.9f));
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.Background.Pivot);
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.Handle.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.Handle.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.Handle.Pivot);
        Assert.Equal(Vector2.Zero, rig.Handle.AnchoredPosition);
    }

    [Theory]
    [InlineData(AxisOptions.Both, 0.3f, 0.4f)]
    [InlineData(AxisOptions.Horizontal, 0.3f, 0f)]
    [InlineData(AxisOptions.Vertical, 0f, 0.4f)]
    public void OnlyTheLiveAxesMove(AxisOptions options, float h, float v)
    {
        using var rig = new JoystickRig<FixedJoystick>(j => j.AxisOptions = options);
        // A drag of (30, 40) pixels is (0.3, 0.4) radii. A switched-off axis reads 0, and the
        // handle does not move along it either.
        rig.PressAndDrag(new Vector2(30f, 40f));
        Approx.Equal(new Vector2(h, v), rig.Axes);
        Approx.Equal(new Vector2(h, v) * JoystickRig<FixedJoystick>.RadiusUnits, rig.Handle.AnchoredPosition, 1e-3f);
    }

    // Angles are measured from straight up, clockwise; the drag is half a radius long.
    [Theory]
    [InlineData(10f, true, false, 0f, 0.492f)]
    [InlineData(-10f, true, false, 0f, 0.492f)]
    [InlineData(30f, true, false, 1f, 0.433f)]
    [InlineData(-30f, true, false, -1f, 0.433f)]
    [InlineData(170f, true, false, 0f, -0.492f)]
    [InlineData(90f, false, true, 0.5f, 0f)]
    [InlineData(-90f, false, true, -0.5f, 0f)]
    [InlineData(60f, false, true, 0.433f, 1f)]
    [InlineData(120f, false, true, 0.433f, -1f)]
    [InlineData(60f, true, true, 1f, 1f)]
    [InlineData(80f, true, true, 1f, 0f)]
    public void SnappedAxesFollowTheAngleFromStraightUp(float degrees, bool snapX, bool snapY, float h, float v)
    {
        using var rig = new JoystickRig<FixedJoystick>(j =>
        {
            j.SnapX = snapX;
            j.SnapY = snapY;
        });
        float radians = degrees * MathF.PI / 180f;
        // Sine gives x and cosine gives y because the angle starts at straight up and not at the
        // right. Half a radius is 50 pixels, so at 10 degrees the unsnapped vertical axis is 0.5
        // times cos 10, or 0.492.
        rig.PressAndDrag(new Vector2(MathF.Sin(radians), MathF.Cos(radians)) * 50f);
        // A snapped axis becomes -1, 0 or 1 according to the angle, while the other keeps its
        // measured value. At 80 degrees with both snapped, the drag is close enough to horizontal
        // for the vertical axis to drop to 0.
        Assert.Equal(h, rig.Stick.Horizontal, 3);
        Assert.Equal(v, rig.Stick.Vertical, 3);
    }

    [Theory]
    [InlineData(AxisOptions.Horizontal, 0.2f, 0f, 1f, 0f)]
    [InlineData(AxisOptions.Horizontal, -0.2f, 0.9f, -1f, 0f)]
    [InlineData(AxisOptions.Vertical, 0.5f, -0.1f, 0f, -1f)]
    public void WithOneLiveAxisASnappedAxisIsItsSign(AxisOptions options, float dx, float dy, float h, float v)
    {
        using var rig = new JoystickRig<FixedJoystick>(j =>
        {
            j.AxisOptions = options;
            j.SnapX = j.SnapY = true;
        });
        rig.PressAndDrag(new Vector2(dx, dy) * JoystickRig<FixedJoystick>.RadiusPixels);
        // The angle plays no part when one axis is live. The drag (-0.2, 0.9) points almost
        // straight up, yet the horizontal axis is a full -1, and the large vertical part is
        // dropped.
        Assert.Equal(new Vector2(h, v), rig.Axes);
    }

    [Fact]
    public void AReleaseResetsTheAxesAndCentresTheHandle()
    {
        using var rig = new JoystickRig<FixedJoystick>();
        rig.PressAndDrag(new Vector2(70f, -30f));
        // Makes sure that the drag moved the stick, as the zeros after the release would otherwise
        // prove nothing.
        Assert.NotEqual(Vector2.Zero, rig.Axes);
        rig.Release(JoystickRig<FixedJoystick>.Centre + new Vector2(70f, -30f));
        Assert.Equal(Vector2.Zero, rig.Axes);
        Assert.Equal(Vector2.Zero, rig.Handle.AnchoredPosition);
    }

    [Fact]
    public void NegativeSettingsAreStoredAsTheirSize()
    {
        using var rig = new JoystickRig<DynamicJoystick>(j =>
        {
            j.HandleRange = -2f;
            j.DeadZone = -0.25f;
            j.MoveThreshold = -3f;
        });
        // The sign is dropped and the value is not clamped to zero: -2 is read back as 2.
        Assert.Equal(2f, rig.Stick.HandleRange);
        Assert.Equal(0.25f, rig.Stick.DeadZone);
        Assert.Equal(3f, rig.Stick.MoveThreshold);
    }

    [Fact]
    public void AJoystickOutsideACanvasSaysSoAndIgnoresThePointer()
    {
        using var rig = new JoystickRig<FloatingJoystick>(insideCanvas: false);
        var errors = rig.Rig.Test.Sink.WarningsAndErrors;
        // The missing canvas is logged once as an error and does not throw, so the stick lives on
        // and the test can go on to use the pointer.
        Assert.Single(errors);
        Assert.Equal(LogLevel.Error, errors[0].Level);
        Assert.Equal("The Joystick is not placed inside a canvas", errors[0].Message);

        rig.PressAndDrag(new Vector2(50f, 0f));
        Assert.Equal(Vector2.Zero, rig.Axes);
        rig.Release(JoystickRig<FloatingJoystick>.Centre);
        // The press, drag and release are still reported in order, but both moves carry zero
        // because no axes are computed without a canvas.
        Assert.Equal(new[] { "down", "move (0, 0)", "move (0, 0)", "up" }, rig.Reports);
    }

    [Fact]
    public void APressBeforeTheFirstFrameIsMeasuredAsAfterIt()
    {
        // Pointer events are dispatched before first-frame hooks; a press in the frame the joystick appears must work too.
        using var test = new GameTestWorld();
        // The scene is built by hand, without the rig, and no frame is stepped, so the stick's
        // first-frame setup has not run when the press arrives.
        var canvasObject = test.World.CreateObject("Canvas");
        canvasObject.AddComponent<Engine.UI.Canvas>();
        canvasObject.AddComponent<Engine.UI.RectTransform>();
        var obj = test.World.CreateObject("Joystick", canvasObject.Transform);
        obj.AddComponent<Engine.UI.RectTransform>().FillParent();
        var background = test.World.CreateObject("Background", obj.Transform).AddComponent<Engine.UI.RectTransform>();
        background.SetAnchors(Vector2.Zero, Vector2.Zero);
        background.SizeDelta = new Vector2(100, 100);
        background.AnchoredPosition = new Vector2(100, 100);
        var stick = obj.AddComponent<FixedJoystick>();
        stick.Background = background;
        ((Engine.UI.IPointerPressHandler)stick).OnPointerPress(new Engine.UI.PointerData { Position = new Vector2(125, 100) });
        // The background is 100 units wide around (100, 100), so its radius is 50. The press lies
        // 25 to the right, which is half a radius, the same result as after the first frame.
        Assert.Equal(new Vector2(0.5f, 0f), stick.Direction);
    }
}
