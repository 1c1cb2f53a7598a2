/*
 * Tests how the fixed, floating, dynamic and variable joysticks place their background, turn
 * pointer positions into axes and report moves. Most tests call the handler interfaces through
 * JoystickRig; one goes through the pointer system and one builds a camera canvas by hand. The
 * rig's radius is 100 pixels or 50 canvas units, so a 50-pixel offset from the background's centre
 * means an axis of 0.5 and a handle offset of 25 units. The kinds differ in what a move report
 * carries: the fixed and floating ones send the axes from before the drag, the dynamic and
 * variable ones send the new input before it is limited.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Joysticks;

public class JoystickKindsTests
{
    private static readonly Vector2 Centre = JoystickRig<FixedJoystick>.Centre;

    [Fact]
    public void AFixedJoystickReportsTheAxesAsTheyStoodBeforeEachDrag()
    {
        using var rig = new JoystickRig<FixedJoystick>();
        rig.Press(Centre + new Vector2(50f, 0f));
        rig.Drag(Centre + new Vector2(0f, 100f));
        rig.Drag(Centre + new Vector2(0f, 100f));
        rig.Release(Centre);
        // A press also counts as a drag, so it reports the old (0, 0) while setting (0.5, 0). Each
        // later move lags one step in the same way, which is why two equal drags are needed before
        // (0, 1) shows up.
        Assert.Equal(new[] { "down", "move (0, 0)", "move (0.5, 0)", "move (0, 1)", "up" }, rig.Reports);
        Assert.Equal(Vector2.Zero, rig.Axes);
        Assert.True(rig.BackgroundShown);
        Assert.Equal(Centre, rig.BackgroundScreenCentre);
    }

    [Fact]
    public void AFloatingJoystickAppearsWhereThePointerWentDown()
    {
        using var rig = new JoystickRig<FloatingJoystick>();
        Assert.False(rig.BackgroundShown);

        var at = new Vector2(300f, 520f);
        rig.Press(at);
        Assert.True(rig.BackgroundShown);
        Approx.Equal(at, rig.BackgroundScreenCentre, 1e-3f);
        // The background is centred under the pointer before the axes are worked out, so a press
        // alone gives no push.
        Assert.Equal(Vector2.Zero, rig.Axes);

        rig.Drag(at + new Vector2(-60f, 0f));
        // 60 pixels left over a radius of 100 gives −0.6, and −0.6 of the 50-unit radius puts the
        // handle at −30.
        Approx.Equal(new Vector2(-0.6f, 0f), rig.Axes);
        Approx.Equal(at, rig.BackgroundScreenCentre, 1e-3f);
        Approx.Equal(new Vector2(-30f, 0f), rig.Handle.AnchoredPosition, 1e-3f);

        rig.Release(at);
        Assert.False(rig.BackgroundShown);
        Assert.Equal(Vector2.Zero, rig.Axes);
        Assert.Equal(Vector2.Zero, rig.Handle.AnchoredPosition);
        // The −0.6 is never reported: the only drag sends the axes from before it, and the release
        // sends an up without a move.
        Assert.Equal(new[] { "down", "move (0, 0)", "move (0, 0)", "up" }, rig.Reports);
    }

    [Fact]
    public void ADynamicJoystickDragsItsBackgroundBeyondTheThreshold()
    {
        using var rig = new JoystickRig<DynamicJoystick>();
        var at = new Vector2(300f, 520f);
        rig.Press(at);
        rig.Drag(at + new Vector2(50f, 0f));
        Approx.Equal(at, rig.BackgroundScreenCentre, 1e-3f);

        // Three radii out: the background follows by the two beyond the threshold of one.
        rig.Drag(at + new Vector2(300f, 0f));
        Approx.Equal(at + new Vector2(200f, 0f), rig.BackgroundScreenCentre, 1e-3f);
        // The offset of 3 radii is limited to 1 for the axes and the handle, while the report
        // below keeps the 3.
        Approx.Equal(new Vector2(1f, 0f), rig.Axes);
        Approx.Equal(new Vector2(50f, 0f), rig.Handle.AnchoredPosition, 1e-3f);

        rig.Release(at + new Vector2(300f, 0f));
        Assert.False(rig.BackgroundShown);
        Assert.Equal(Vector2.Zero, rig.Axes);
        // Reports carry the new input before the length limit.
        Assert.Equal(new[] { "down", "move (0, 0)", "move (0.5, 0)", "move (3, 0)", "up" }, rig.Reports);
    }

    [Fact]
    public void ADynamicReportIsMadeBeforeTheDeadZone()
    {
        using var rig = new JoystickRig<DynamicJoystick>(j => j.DeadZone = 0.5f);
        var at = new Vector2(300f, 520f);
        rig.Press(at);
        // 30 pixels is 0.3 of the radius: under the dead zone of 0.5, so the axes stay at zero,
        // but the report has already gone out.
        rig.Drag(at + new Vector2(0f, 30f));
        Assert.Equal("move (0, 0.3)", rig.Reports[^1]);
        Assert.Equal(Vector2.Zero, rig.Axes);
    }

    [Fact]
    public void AVariableJoystickSwitchesAmongTheThreeBehaviours()
    {
        using var rig = new JoystickRig<VariableJoystick>();
        Assert.Equal(JoystickType.Fixed, rig.Stick.JoystickType);
        // The fixed place is kept in canvas units; (100, 100) at scale 2 is the screen point
        // Centre.
        Assert.Equal(new Vector2(100f, 100f), rig.Stick.FixedPosition);
        Assert.True(rig.BackgroundShown);

        // Fixed: the background stays; the report carries the new axes.
        rig.Press(Centre + new Vector2(150f, 0f));
        Assert.Equal(Centre, rig.BackgroundScreenCentre);
        Approx.Equal(new Vector2(1f, 0f), rig.Axes);
        rig.Release(Centre);
        Assert.True(rig.BackgroundShown);
        Assert.Equal(new[] { "down", "move (1.5, 0)", "up" }, rig.Reports);

        rig.Stick.SetMode(JoystickType.Floating);
        Assert.False(rig.BackgroundShown);
        var at = new Vector2(320f, 600f);
        rig.Press(at);
        Approx.Equal(at, rig.BackgroundScreenCentre, 1e-3f);
        // The same three-radii drag that moves a dynamic background must leave a floating one
        // where it was pressed.
        rig.Drag(at + new Vector2(300f, 0f));
        Approx.Equal(at, rig.BackgroundScreenCentre, 1e-3f);
        rig.Release(at);
        Assert.False(rig.BackgroundShown);

        rig.Stick.SetMode(JoystickType.Dynamic);
        rig.Press(at);
        // Three radii down with a threshold of one: the background follows by two radii, 200
        // pixels.
        rig.Drag(at + new Vector2(0f, -300f));
        Approx.Equal(at + new Vector2(0f, -200f), rig.BackgroundScreenCentre, 1e-3f);
        rig.Release(at);

        // The background was last moved by the dynamic drag, so going back to Fixed has to restore
        // both its visibility and the stored place.
        rig.Stick.SetMode(JoystickType.Fixed);
        Assert.True(rig.BackgroundShown);
        Assert.Equal(new Vector2(100f, 100f), rig.Background.AnchoredPosition);
    }

    [Fact]
    public void ASwitchBeforeTheFirstFrameKeepsTheAuthoredFixedPlace()
    {
        // The configure callback runs while the joystick is still inactive. SetMode must therefore
        // find the authored (100, 100) by itself, or it would move the background away from
        // Centre.
        using var rig = new JoystickRig<VariableJoystick>(j => j.SetMode(JoystickType.Fixed));
        Assert.Equal(new Vector2(100f, 100f), rig.Stick.FixedPosition);
        Assert.Equal(Centre, rig.BackgroundScreenCentre);
    }

    [Fact]
    public void ThePointerSystemDrivesAFloatingJoystick()
    {
        using var rig = new JoystickRig<FloatingJoystick>();
        var down = new Vector2(150f, 700f);
        rig.Rig.MouseDown(down);
        Assert.True(rig.BackgroundShown);
        Approx.Equal(down, rig.BackgroundScreenCentre, 1e-3f);

        rig.Rig.MouseMove(down + new Vector2(5f, 0f)); // within the drag threshold: no drag yet
        Assert.Equal(Vector2.Zero, rig.Axes);
        rig.Rig.MouseMove(down + new Vector2(40f, 30f));
        Approx.Equal(new Vector2(0.4f, 0.3f), rig.Axes);
        // 250 pixels down is 2.5 radii, limited to (0, −1). This value is missing from the reports
        // below because no further drag follows to send it.
        rig.Rig.MouseMove(down + new Vector2(0f, -250f));
        Approx.Equal(new Vector2(0f, -1f), rig.Axes);

        rig.Rig.MouseUp(down + new Vector2(0f, -250f));
        Assert.False(rig.BackgroundShown);
        Assert.Equal(Vector2.Zero, rig.Axes);
        Assert.Equal(new[] { "down", "move (0, 0)", "move (0, 0)", "move (0.4, 0.3)", "up" }, rig.Reports);
    }

    [Fact]
    public void OnACameraCanvasTheFirstPressIsPlacedThroughTheCamera()
    {
        using var test = new GameTestWorld();
        var world = test.World;
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(3f, 1f, -20f);
        var canvasObject = world.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        canvas.RenderMode = CanvasRenderMode.ScreenCamera;
        canvas.Camera = camera;
        canvas.PlaneDistance = 10f;

        var obj = world.CreateObject("Joystick", canvasObject.Transform);
        // The object stays inactive while it is put together, so the joystick first becomes active
        // with its background already assigned. It gets no handle, which the press and drag below
        // must cope with.
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().FillParent();
        obj.AddComponent<Image>();
        var background = world.CreateObject("Background", obj.Transform).AddComponent<RectTransform>();
        background.SetAnchors(Vector2.Zero, Vector2.Zero);
        background.SizeDelta = new Vector2(100, 100);
        var stick = obj.AddComponent<FloatingJoystick>();
        stick.Background = background;
        obj.SetActive(true);
        world.Step(GameTestWorld.Frame60);

        var at = new Vector2(400f, 300f);
        ((IPointerPressHandler)stick).OnPointerPress(new PointerData { Position = at });
        // Only the read matters, its value is dropped; JoystickRig likewise reads Rect before it
        // takes the background's position.
        _ = background.Rect;
        Approx.Equal(at, RectTransform.WorldToScreenPoint(camera, background.Transform.Position), 1e-2f);
        Approx.Equal(Vector2.Zero, stick.Direction, 1e-3f);
        ((IDragHandler)stick).OnDrag(new PointerData { Position = at + new Vector2(25f, 0f) });
        // The background is 100 units wide on a canvas with no extra scale, so the radius is 50
        // pixels and 25 pixels give 0.5.
        Approx.Equal(new Vector2(0.5f, 0f), stick.Direction, 1e-3f);
    }
}
