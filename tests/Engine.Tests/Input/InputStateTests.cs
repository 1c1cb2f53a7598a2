/*
 * Checks the per-frame view of keys, mouse, gamepad and touches. A frame opens with BeginFrame;
 * reports made after it change the held state and set press and release edges or touch phases,
 * which last until the next BeginFrame. The tests play the host: they call BeginFrame, make
 * reports in the order under test, then read the state back. Leaving out a BeginFrame would merge
 * the edges of two frames.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// Lets one theory run the same sequence over three devices; Set and Read translate it into the
    /// matching calls.
    /// </summary>
    public enum Device { Key, Mouse, Gamepad }

    private static void Set(InputState input, Device device, bool held)
    {
        switch (device)
        {
            case Device.Key: input.SetKey(Key.F5, held); break;
            case Device.Mouse: input.SetMouseButton(MouseButton.Right, held); break;
            default: input.SetGamepadButton(GamepadButton.RightShoulder, held); break;
        }
    }

    private static (bool Held, bool Down, bool Up) Read(InputState input, Device device) => device switch
    {
        Device.Key => (input.GetKey(Key.F5), input.GetKeyDown(Key.F5), input.GetKeyUp(Key.F5)),
        Device.Mouse => (input.GetMouseButton(MouseButton.Right), input.GetMouseButtonDown(MouseButton.Right), input.GetMouseButtonUp(MouseButton.Right)),
        _ => (input.GetGamepadButton(GamepadButton.RightShoulder), input.GetGamepadButtonDown(GamepadButton.RightShoulder), input.GetGamepadButtonUp(GamepadButton.RightShoulder)),
    };

    [Theory]
    [InlineData(Device.Key)]
    [InlineData(Device.Mouse)]
    [InlineData(Device.Gamepad)]
    public void PressAndReleaseEdgesLastOneFrame(Device device)
    {
        var input = new InputState();
        input.GamepadConnected = true;

        input.BeginFrame();
        Set(input, device, true);
        Assert.Equal((true, true, false), Read(input, device));

        input.BeginFrame();
        // Reporting a held button as held again, as key repeat does, must not raise a second down
        // edge.
        Set(input, device, true);
        Assert.Equal((true, false, false), Read(input, device));

        input.BeginFrame();
        Set(input, device, false);
        Assert.Equal((false, false, true), Read(input, device));

        input.BeginFrame();
        Assert.Equal((false, false, false), Read(input, device));

        // Pressed and released between two frames: both edges show.
        input.BeginFrame();
        Set(input, device, true);
        Set(input, device, false);
        // Held is false, yet both edges are set, so code that looks for presses still sees a tap
        // that fell inside one frame.
        Assert.Equal((false, true, true), Read(input, device));
    }

    [Fact]
    public void TouchesBeginMoveStayAndEndOverFrames()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetTouch(4, new Vector2(10, 10));
        input.SetTouch(9, new Vector2(50, 50));
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(new Touch(4, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began), input.GetTouch(0));

        input.BeginFrame();
        // No report came since BeginFrame: a finger that is down stays listed, and Began gives way
        // to Stationary.
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        // The delta is the new position less the old one: (13 - 10, 14 - 10) = (3, 4).
        input.SetTouch(4, new Vector2(13, 14));
        // A report at the same position is no movement, so finger 9 stays Stationary.
        input.SetTouch(9, new Vector2(50, 50));
        Assert.Equal(new Touch(4, new Vector2(13, 14), new Vector2(3, 4), TouchPhase.Moved), input.GetTouch(0));
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(1).Phase);

        input.BeginFrame();
        // Ended without a position, the touch keeps its last one, (13, 14), with a zero delta.
        input.EndTouch(4);
        Assert.Equal(new Touch(4, new Vector2(13, 14), Vector2.Zero, TouchPhase.Ended), input.GetTouch(0));

        // An ended touch stays readable for its last frame and is removed here. Finger 9 then
        // moves from index 1 to 0, so an index is no lasting handle; the finger id is.
        input.BeginFrame();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(9, input.GetTouch(0).FingerId);
        Assert.Equal(-1, input.IndexOfTouch(4));
    }

    [Fact]
    public void ATouchThatBeganAndEndedBetweenFramesShowsOnceAsEnded()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetTouch(1, new Vector2(5, 5));
        // The position given at the end replaces the earlier one, and Ended replaces Began within
        // the same slot, so Began is not seen.
        input.EndTouch(1, new Vector2(6, 5));
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(6, 5), input.GetTouch(0).Position);
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void MouseDeltaIsTheMovementSinceTheFrameBegan()
    {
        var input = new InputState();
        input.MousePosition = new Vector2(100, 100);
        input.BeginFrame();
        // Measured from the position when the frame began: (110 - 100, 95 - 100) = (10, -5).
        input.MousePosition = new Vector2(110, 95);
        Assert.Equal(new Vector2(10, -5), input.MouseDelta);
        input.BeginFrame();
        Assert.Equal(Vector2.Zero, input.MouseDelta);
    }

    [Fact]
    public void DisconnectingTheGamepadReleasesItAndReleaseAllCancelsEverything()
    {
        var input = new InputState { GamepadConnected = true };
        input.BeginFrame();
        input.SetGamepadButton(GamepadButton.A, true);
        input.LeftStick = new Vector2(0.5f, -1f);
        input.SetKey(Key.Space, true);
        input.SetTouch(2, Vector2.One);

        // Moves past the frame of the presses, so the up edges read below come from the
        // disconnection and the release.
        input.BeginFrame();
        // Disconnecting acts as a release of the held buttons, with an up edge, and centres the
        // stick; without it a button would stay held.
        input.GamepadConnected = false;
        Assert.True(input.GetGamepadButtonUp(GamepadButton.A));
        Assert.Equal(Vector2.Zero, input.LeftStick);

        input.ReleaseAll();
        Assert.True(input.GetKeyUp(Key.Space));
        // Canceled rather than Ended lets a reader tell an interrupted touch from a finger that
        // was lifted.
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).Phase);
    }
}
