/*
 * Checks the ordered list of pointer presses, releases and cancels that InputState keeps for a
 * frame, next to the held state. The main theory plays one scenario per case: some first hold a
 * pointer in an earlier frame, then BeginFrame empties the list, the reports are made, and the
 * result is compared as text. The remaining tests cover the emptying of the list and its fixed
 * capacity.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class PointerTransitionTests
{
    private static readonly Vector2 A = new(10, 20);
    private static readonly Vector2 B = new(30, 40);

    /// <summary>
    /// Turns a transition into one line such as "touch0 Press 10,20", so a failed comparison shows
    /// source, id, kind and position together.
    /// </summary>
    private static string Describe(PointerTransition t) =>
        $"{(t.FromMouse ? "mouse" : "touch")}{t.PointerId} {t.Kind} {t.Position.X},{t.Position.Y}";

    private static string[] Transitions(InputState input)
    {
        var list = new string[input.PointerTransitionCount];
        for (int i = 0; i < list.Length; i++) list[i] = Describe(input.GetPointerTransition(i));
        return list;
    }

    public enum Report { TouchTap, TouchTwoTaps, TouchLiftAndPutBack, TapBetweenFrames, MouseClick, MouseTwoClicks, MouseHeldAgain, TouchMoves, FocusLost }

    [Theory]
    [InlineData(Report.TouchTap, new[] { "touch0 Press 10,20", "touch0 Release 30,40" })]
    [InlineData(Report.TouchTwoTaps, new[] { "touch0 Press 10,20", "touch0 Release 10,20", "touch0 Press 30,40", "touch0 Release 30,40" })]
    [InlineData(Report.TouchLiftAndPutBack, new[] { "touch0 Release 10,20", "touch0 Press 30,40" })]
    [InlineData(Report.TapBetweenFrames, new[] { "touch5 Press 30,40", "touch5 Release 30,40" })]
    [InlineData(Report.MouseClick, new[] { "mouse0 Press 10,20", "mouse0 Release 30,40" })]
    [InlineData(Report.MouseTwoClicks, new[] { "mouse0 Press 10,20", "mouse0 Release 10,20", "mouse0 Press 30,40", "mouse0 Release 30,40" })]
    [InlineData(Report.MouseHeldAgain, new string[0])]
    [InlineData(Report.TouchMoves, new string[0])]
    [InlineData(Report.FocusLost, new[] { "mouse0 Cancel 10,20", "touch3 Cancel 30,40" })]
    public void EveryPressReleaseAndCancelOfAFrameIsKeptInOrder(Report report, string[] expected)
    {
        var input = new InputState();
        // These scenarios start with a pointer already down; the others start from an input with
        // nothing held.
        bool heldBefore = report is Report.TouchLiftAndPutBack or Report.MouseHeldAgain or Report.TouchMoves or Report.FocusLost;
        if (heldBefore)
        {
            input.BeginFrame();
            input.MousePosition = A;
            // For the touch scenarios this reports the button as up, which it already is, so
            // nothing changes.
            input.SetMouseButton(MouseButton.Left, report is Report.MouseHeldAgain or Report.FocusLost);
            // FocusLost uses finger 3 at B, so its cancel differs from the mouse's at A in both id
            // and position.
            input.SetTouch(report == Report.FocusLost ? 3 : 0, report == Report.FocusLost ? B : A);
        }

        // Drops the presses made by the setup, so the expected lists hold just what the scenario
        // reports.
        input.BeginFrame();
        switch (report)
        {
            case Report.TouchTap:
                input.SetTouch(0, A);
                // The end carries its own position, so the release is at B although no move to B
                // was reported.
                input.EndTouch(0, B);
                break;
            case Report.TouchTwoTaps:
                input.SetTouch(0, A);
                // With no position given, the release takes the finger's last one, A.
                input.EndTouch(0);
                input.SetTouch(0, B);
                input.EndTouch(0);
                break;
            case Report.TouchLiftAndPutBack:
                input.EndTouch(0, A);
                input.SetTouch(0, B);
                break;
            case Report.TapBetweenFrames:
                // Finger 5 was never reported down. The end alone yields a press and a release,
                // both at B, so the tap is not lost.
                input.EndTouch(5, B);
                break;
            case Report.MouseClick:
                input.MousePosition = A;
                input.SetMouseButton(MouseButton.Left, true);
                // A transition keeps the position at the moment of the button report: the press
                // stays at A although the mouse moves before the release.
                input.MousePosition = B;
                input.SetMouseButton(MouseButton.Left, false);
                break;
            case Report.MouseTwoClicks:
                input.MousePosition = A;
                input.SetMouseButton(MouseButton.Left, true);
                input.SetMouseButton(MouseButton.Left, false);
                input.MousePosition = B;
                input.SetMouseButton(MouseButton.Left, true);
                input.SetMouseButton(MouseButton.Left, false);
                // Other buttons are not pointers.
                input.SetMouseButton(MouseButton.Right, true);
                break;
            case Report.MouseHeldAgain:
                // The button is held already, so this is no new press and the list stays empty.
                input.SetMouseButton(MouseButton.Left, true);
                break;
            case Report.TouchMoves:
                input.SetTouch(0, B);
                // Moves of a held finger are not transitions, even when it returns to where it
                // began.
                input.SetTouch(0, A);
                break;
            case Report.FocusLost:
                input.ReleaseAll();
                // Nothing held is left to cancel twice.
                input.ReleaseAll();
                break;
        }
        Assert.Equal(expected, Transitions(input));
    }

    [Fact]
    public void ANewFrameStartsWithNoTransitions()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetTouch(1, A);
        Assert.Equal(1, input.PointerTransitionCount);
        input.BeginFrame();
        Assert.Equal(0, input.PointerTransitionCount);
        // The list is empty, so index 0 is out of range; a transition of the last frame must not
        // be readable through it.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetPointerTransition(0));
    }

    [Fact]
    public void AFrameKeepsItsFirstTransitionsAndCountsTheOnesItCannotHold()
    {
        var input = new InputState();
        input.BeginFrame();
        // A tap makes two transitions, so for an even limit this exceeds it by 6. With a limit of
        // 10, for instance, 8 taps make 16: 10 are kept and 6 dropped.
        int taps = InputState.MaxPointerTransitions / 2 + 3;
        for (int i = 0; i < taps; i++)
        {
            input.SetTouch(0, new Vector2(i, 0));
            input.EndTouch(0);
        }
        Assert.Equal(InputState.MaxPointerTransitions, input.PointerTransitionCount);
        Assert.Equal(6, input.DroppedPointerTransitions);
        // The first tap was at x = 0; finding it here shows that the newest transitions are
        // dropped, not the oldest.
        Assert.Equal(new Vector2(0, 0), input.GetPointerTransition(0).Position);
        // The held state still ends where the host left it.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
    }
}
