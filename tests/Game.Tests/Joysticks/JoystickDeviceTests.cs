/*
 * Tests how held keys and the gamepad stick drive a FixedJoystick through JoystickRig. Each test
 * sets device state with Keys or Stick, which also run one frame of the rig, then compares the
 * axes, the handle position or the list of down, move and up reports. The later tests cover how
 * device steering gives way to a pointer press, a switched-off canvas group, disabled axes, the
 * DeviceSteering flag and deactivation.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Joysticks;

/// <summary>Keys and the gamepad stick steer the joystick on desktop while no pointer holds it.</summary>
public class JoystickDeviceTests
{
    private static readonly Vector2 Centre = JoystickRig<FixedJoystick>.Centre;

    /// <summary>
    /// Keys left out of the list keep their last state, so letting one go needs an explicit false,
    /// and a call with no keys just runs another frame with the same ones held.
    /// </summary>
    private static void Keys(JoystickRig<FixedJoystick> rig, params (Key Key, bool Held)[] keys)
    {
        rig.Rig.Input.BeginFrame();
        foreach (var (key, held) in keys) rig.Rig.Input.SetKey(key, held);
        rig.Rig.Frame();
    }

    private static void Stick(JoystickRig<FixedJoystick> rig, Vector2 stick)
    {
        rig.Rig.Input.BeginFrame();
        rig.Rig.Input.GamepadConnected = true;
        rig.Rig.Input.LeftStick = stick;
        rig.Rig.Frame();
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.UpArrow, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.DownArrow, 0f, -1f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.LeftArrow, -1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.RightArrow, 1f, 0f)]
    public void EachKeyPushesOneWay(Key key, float h, float v)
    {
        using var rig = new JoystickRig<FixedJoystick>();
        Keys(rig, (key, true));
        Assert.Equal(new Vector2(h, v), rig.Axes);
        Assert.True(rig.Stick.IsSteeredByDevice);
        // The handle moves in canvas units: a full push times the 50-unit radius puts it at (0,
        // 50) for W, which is 100 pixels at canvas scale 2.
        Assert.Equal(new Vector2(h, v) * JoystickRig<FixedJoystick>.RadiusUnits, rig.Handle.AnchoredPosition);
    }

    [Fact]
    public void KeysRaiseAPressReportsOnChangeAndAReleaseWhenLetGo()
    {
        using var rig = new JoystickRig<FixedJoystick>();
        Keys(rig, (Key.W, true));
        Keys(rig);
        Keys(rig, (Key.D, true));
        // The second frame, with W still held, adds no report because the axes did not change. W
        // and D together make (1, 1), which is cut to length 1 as (0.707, 0.707).
        Assert.Equal(new[] { "down", "move (0, 1)", "move (0.707, 0.707)" }, rig.Reports);
        Approx.Equal(new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), rig.Axes);

        Keys(rig, (Key.W, false), (Key.D, false));
        Assert.Equal("up", rig.Reports[^1]);
        Assert.Equal(Vector2.Zero, rig.Axes);
        Assert.Equal(Vector2.Zero, rig.Handle.AnchoredPosition);
        Assert.False(rig.Stick.IsSteeredByDevice);

        // Opposite keys cancel out: no steering at all.
        rig.Reports.Clear();
        Keys(rig, (Key.A, true), (Key.D, true));
        Assert.Empty(rig.Reports);
    }

    /// <summary>
    /// The stick is limited to length 1 like the keys: (0.9, 0.9) is about 1.27 long and comes out
    /// as 0.707 on each axis. The drift case gives zero even with a dead zone of 0, so a cutoff for
    /// small stick input applies besides the joystick's own.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.25f, 0f, 0.5f, -0.25f)]
    [InlineData(0.1f, 0.05f, 0f, 0f, 0f)]       // resting stick drift
    [InlineData(0.3f, 0f, 0.4f, 0f, 0f)]        // inside the joystick's dead zone
    [InlineData(0.9f, 0.9f, 0f, 0.707f, 0.707f)]
    public void TheGamepadStickFeedsTheSameAxes(float x, float y, float deadZone, float h, float v)
    {
        using var rig = new JoystickRig<FixedJoystick>(j => j.DeadZone = deadZone);
        Stick(rig, new Vector2(x, y));
        Assert.Equal(h, rig.Stick.Horizontal, 3);
        Assert.Equal(v, rig.Stick.Vertical, 3);
        Assert.Equal(h != 0f || v != 0f, rig.Stick.IsSteeredByDevice);
    }

    [Fact]
    public void APointerTakesOverFromTheKeysUntilItIsReleased()
    {
        using var rig = new JoystickRig<FixedJoystick>();
        Keys(rig, (Key.W, true));
        rig.Press(Centre + new Vector2(50f, 0f));
        Assert.False(rig.Stick.IsSteeredByDevice);
        Keys(rig);
        Approx.Equal(new Vector2(0.5f, 0f), rig.Axes);
        rig.Release(Centre);
        // The pointer's press sends a second down with no up for the keys. Its move reads (0, 0),
        // so the keys' axes were already cleared when the pointer took over.
        Assert.Equal(new[] { "down", "move (0, 1)", "down", "move (0, 0)", "up" }, rig.Reports);

        // W was never let go, so the first frame after the release steers by key again with a
        // fresh down. GetRange skips the five reports checked above.
        Keys(rig);
        Assert.Equal(new Vector2(0f, 1f), rig.Axes);
        Assert.Equal(new[] { "down", "move (0, 1)" }, rig.Reports.GetRange(5, 2));
    }

    [Fact]
    public void KeysDoNothingWhileTheHudSwitchesTheJoystickOff()
    {
        using var rig = new JoystickRig<FixedJoystick>();
        var group = rig.Rig.Canvas.SceneObject.AddComponent<CanvasGroup>();
        Keys(rig, (Key.S, true));
        Assert.Equal(new Vector2(0f, -1f), rig.Axes);

        group.Interactable = false;
        group.BlocksInput = false;
        Keys(rig);
        Assert.Equal(Vector2.Zero, rig.Axes);
        Assert.Equal(new[] { "down", "move (0, -1)", "up" }, rig.Reports);

        group.Interactable = true;
        group.BlocksInput = true;
        Keys(rig);
        Assert.Equal(new Vector2(0f, -1f), rig.Axes);
    }

    [Fact]
    public void OnlyLiveAxesCountAsSteering()
    {
        using var rig = new JoystickRig<FixedJoystick>(j => j.AxisOptions = AxisOptions.Horizontal);
        Keys(rig, (Key.W, true));
        Assert.Empty(rig.Reports);
        // W is still held, yet the result is (1, 0) and not (0.707, 0): the vertical part is
        // dropped before the length is limited.
        Keys(rig, (Key.D, true));
        Assert.Equal(new Vector2(1f, 0f), rig.Axes);
    }

    [Fact]
    public void DeviceSteeringCanBeSwitchedOff()
    {
        using var rig = new JoystickRig<FixedJoystick>();
        Keys(rig, (Key.A, true));
        rig.Stick.DeviceSteering = false;
        // The up must come from the setter itself, as no frame runs in between. A stays held, so
        // the next frame also shows that steering does not start again.
        Assert.Equal(new[] { "down", "move (-1, 0)", "up" }, rig.Reports);
        Keys(rig);
        Assert.Equal(Vector2.Zero, rig.Axes);
    }

    [Fact]
    public void DeactivatingEndsDeviceSteering()
    {
        using var rig = new JoystickRig<FixedJoystick>();
        Keys(rig, (Key.D, true));
        rig.Stick.SceneObject.SetActive(false);
        Assert.Equal("up", rig.Reports[^1]);
        Assert.Equal(Vector2.Zero, rig.Axes);
    }
}
