/*
 * Drives the pointer system with scripted mouse and finger input and checks which objects hear
 * which events, and in what order. A test builds a UIScene, places targets that log what they
 * hear, and reports input either through helpers such as Tap and Drag or by hand:
 * Input.BeginFrame, then the device calls, then Frame, which delivers them. Drain returns the
 * logged "name.Event" strings and empties the log, so each check covers only what came since the
 * one before. The pointer data kept for a target gives the details, such as id, delta and press
 * camera.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerDispatchTests
{
    private static readonly Vector2 Centre = new(500, 500);
    private static readonly Vector2 Size = new(200, 200);

    [Fact]
    public void TheLaterSiblingIsOnTopAndAChildIsAboveItsParent()
    {
        var scene = new UIScene();
        scene.Target("below", Centre, Size);
        var above = scene.Target("above", Centre, Size);
        scene.Tap(Centre);
        Assert.Equal(new[] { "above.Press", "above.Release", "above.Click" }, scene.Drain());

        // Positions count from the parent's lower-left corner, here (400, 400), so the child's
        // centre is at (500, 500), right under the tap.
        scene.Target("child", new Vector2(100, 100), new Vector2(50, 50), above.Transform);
        scene.Tap(Centre);
        // Only the child hears the tap: "above" has handlers too, but the event is not passed on
        // to it.
        Assert.Equal(new[] { "child.Press", "child.Release", "child.Click" }, scene.Drain());
    }

    /// <summary>
    /// With equal orders the canvas created later is on top. Negative orders compare like any
    /// others: -5 is above -6, so "first" is hit.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "second")]
    [InlineData(1, 0, "first")]
    [InlineData(0, 1, "second")]
    [InlineData(-5, -6, "first")]
    public void CanvasesStackBySortingOrderThenCreation(int firstOrder, int secondOrder, string expected)
    {
        var scene = new UIScene();
        var first = scene.NewCanvas("c1", sortingOrder: firstOrder);
        var second = scene.NewCanvas("c2", sortingOrder: secondOrder);
        scene.Target("first", Centre, Size, first.Transform);
        scene.Target("second", Centre, Size, second.Transform);
        scene.MouseDown(Centre);
        Assert.Equal(new[] { expected + ".Press" }, scene.Drain());
    }

    public enum Shield { None, GroupPassesInput, GroupNotInteractable, NotARaycastTarget, Disabled, Inactive }

    /// <summary>
    /// A group that is not interactable still catches the pointer, so "top" hears the press and
    /// "bottom" nothing. The four rows that expect "bottom" take "top" out of the hit test
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData(Shield.None, "top")]
    [InlineData(Shield.GroupPassesInput, "bottom")]
    [InlineData(Shield.GroupNotInteractable, "top")]
    [InlineData(Shield.NotARaycastTarget, "bottom")]
    [InlineData(Shield.Disabled, "bottom")]
    [InlineData(Shield.Inactive, "bottom")]
    public void OnlyGraphicsThatTakeInputCatchThePointer(Shield shield, string expected)
    {
        var scene = new UIScene();
        scene.Target("bottom", Centre, Size);
        // The panel is a small holder around the lower-left corner of the screen. "top" lies far
        // outside its 10 by 10 rectangle, centred at (495, 495), and is hit all the same: a
        // parent's rectangle does not clip hits.
        var panel = scene.Box("panel", new Vector2(0, 0), new Vector2(10, 10));
        var top = scene.Target("top", new Vector2(500, 500), Size, panel.Transform);
        var image = top.GetComponent<Image>()!;
        switch (shield)
        {
            case Shield.GroupPassesInput: panel.SceneObject.AddComponent<CanvasGroup>().BlocksInput = false; break;
            case Shield.GroupNotInteractable: panel.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Shield.NotARaycastTarget: image.RaycastTarget = false; break;
            case Shield.Disabled: image.Enabled = false; break;
            case Shield.Inactive: panel.SceneObject.SetActive(false); break;
        }
        scene.MouseDown(Centre);
        Assert.Equal(new[] { expected + ".Press" }, scene.Drain());
    }

    /// <summary>
    /// The length of the move counts, not each axis: (7, 7) is 9.9 long and stays a click, (8, 8)
    /// is 11.3 long and drags. The rows place the threshold between 9.9 and 11.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, false)]
    [InlineData(11f, 0f, true)]
    [InlineData(7f, 7f, false)]
    [InlineData(0f, -8f, false)]
    [InlineData(8f, 8f, true)]
    public void ADragStartsOnlyPastTheThreshold(float dx, float dy, bool drags)
    {
        var scene = new UIScene();
        var target = scene.Target("t", Centre, Size);
        scene.Drag(Centre, Centre + new Vector2(dx, dy));
        // A drag does not cancel the click: the pointer comes up over the target it pressed, so
        // Click is sent, between Release and DragEnd.
        string[] expected = drags
            ? new[] { "t.Press", "t.DragStart", "t.Drag", "t.Release", "t.Click", "t.DragEnd" }
            : new[] { "t.Press", "t.Release", "t.Click" };
        Assert.Equal(expected, scene.Drain());
        // Seen[2] is the first Drag. Its delta covers the whole way from the press, so the part
        // spent reaching the threshold is not lost.
        if (drags) Assert.Equal(new Vector2(dx, dy), target.Seen[2].Delta);
    }

    [Fact]
    public void DragsFollowEveryMovingFrameAndNotStillOnes()
    {
        var scene = new UIScene();
        var target = scene.Target("t", Centre, Size);
        // The first step passes the threshold and gives DragStart and Drag, the second stays in
        // place and gives nothing, and the third gives a Drag of (25, 5) - (20, 0) = (5, 5).
        scene.Drag(Centre, Centre + new Vector2(20, 0), Centre + new Vector2(20, 0), Centre + new Vector2(25, 5));
        Assert.Equal(new[] { "t.Press", "t.DragStart", "t.Drag", "t.Drag", "t.Release", "t.Click", "t.DragEnd" }, scene.Drain());
        Assert.Equal(new Vector2(5, 5), target.Seen[3].Delta);
        // The last event is DragEnd, and Dragging must still be true in it.
        Assert.True(target.Seen[^1].Dragging);
    }

    public enum ReleaseAt { Same, Outside, OtherTarget }

    /// <summary>
    /// In the last row "b" hears nothing, though the pointer comes up over it: events stay with the
    /// target that was pressed.
    /// </summary>
    [Theory]
    [InlineData(ReleaseAt.Same, new[] { "a.Press", "a.Release", "a.Click" })]
    [InlineData(ReleaseAt.Outside, new[] { "a.Press", "a.DragStart", "a.Drag", "a.Release", "a.DragEnd" })]
    [InlineData(ReleaseAt.OtherTarget, new[] { "a.Press", "a.DragStart", "a.Drag", "a.Release", "a.DragEnd" })]
    public void TheReleaseGoesToThePressTargetAndTheClickOnlyOverIt(ReleaseAt where, string[] expected)
    {
        var scene = new UIScene();
        scene.Target("a", Centre, Size);
        scene.Target("b", new Vector2(900, 500), Size);
        var end = where switch
        {
            // About 7.1 from the press, under the drag threshold, so this row has no drag events.
            ReleaseAt.Same => Centre + new Vector2(5, 5),
            ReleaseAt.Outside => new Vector2(500, 1500),
            _ => new Vector2(900, 500),
        };
        scene.Drag(Centre, end);
        Assert.Equal(expected, scene.Drain());
    }

    [Fact]
    public void HandlersAreFoundOnTheNearestParentThatHasThem()
    {
        var scene = new UIScene();
        var outer = scene.Box("outer", Centre, Size);
        scene.Record(outer.SceneObject);
        var inner = scene.Box("inner", new Vector2(100, 100), new Vector2(50, 50), outer.Transform);
        var leaf = scene.ImageBox("leaf", new Vector2(25, 25), new Vector2(50, 50), inner.Transform);
        // The pointer hits the leaf's image. Neither the leaf nor "inner" has a recorder yet, so
        // the search climbs on to "outer".
        scene.Tap(Centre);
        Assert.Equal(new[] { "outer.Press", "outer.Release", "outer.Click" }, scene.Drain());

        // With a recorder on "inner" the climb ends there and "outer" hears nothing more.
        scene.Record(inner.SceneObject);
        scene.Tap(Centre);
        Assert.Equal(new[] { "inner.Press", "inner.Release", "inner.Click" }, scene.Drain());
        // The variable is not read, but the image it names is what both taps land on.
        _ = leaf;
    }

    [Fact]
    public void TouchesArePointersOfTheirOwnAndTheMouseWaitsWhileThereAreAny()
    {
        var scene = new UIScene();
        var a = scene.Target("a", Centre, Size);
        scene.Target("b", new Vector2(900, 500), Size);
        var input = scene.Input;
        var three = scene.Finger(3);
        var seven = scene.Finger(7);

        // BeginFrame opens the input frame; what the devices report from here until Frame is
        // delivered together.
        input.BeginFrame();
        three.Down(Centre);
        seven.Down(new Vector2(900, 500));
        // Lands on "b" just like finger 7, yet "b" hears a single Press: the mouse is ignored
        // while fingers are down.
        scene.Mouse.Down(new Vector2(900, 500));
        scene.Frame();
        Assert.Equal(new[] { "a.Press", "b.Press" }, scene.Drain());
        Assert.Equal(3, a.Last!.PointerId);

        input.BeginFrame();
        three.Up();
        // A cancelled touch gives its target a Release but no Click, even though it is still over
        // it.
        seven.Cancel();
        scene.Frame();
        Assert.Equal(new[] { "a.Release", "a.Click", "b.Release" }, scene.Drain());
        // The mouse button has not been let go, but it was not turned into a press, so no pointer
        // is left.
        Assert.Empty(scene.World.Pointer.PressedPointers);
    }

    [Fact]
    public void TheMouseIsPointerZeroAndGivesWayToATouchOfTheSameId()
    {
        var scene = new UIScene();
        var a = scene.Target("a", Centre, Size);
        scene.Target("b", new Vector2(900, 500), Size);
        scene.MouseDown(Centre);
        Assert.Equal(0, a.Last!.PointerId);
        Assert.True(a.Last.IsMouse);

        // A host that reports the held mouse as touch 0 as well: the touch takes over, the mouse press ends unclicked.
        var finger = scene.Finger(0);
        finger.Press(new Vector2(900, 500));
        Assert.Equal(new[] { "a.Press", "a.Release", "b.Press" }, scene.Drain());
        // The mouse and the touch share id 0, and only one press may be kept under it.
        var pressed = Assert.Single(scene.World.Pointer.PressedPointers);
        Assert.False(pressed.IsMouse);

        scene.Input.BeginFrame();
        finger.Up();
        // The mouse comes up in the same frame, but its press has already ended, so "a" hears no
        // second Release.
        scene.Mouse.Up();
        scene.Frame();
        Assert.Equal(new[] { "b.Release", "b.Click" }, scene.Drain());

        // With no touch left the mouse is heard again.
        scene.Idle();
        // The quiet frame must not deliver the mouse's earlier release late.
        Assert.Empty(scene.Drain());
        scene.Tap(Centre);
        Assert.Equal(new[] { "a.Press", "a.Release", "a.Click" }, scene.Drain());
    }

    [Fact]
    public void ATouchThatBeganAndEndedBetweenFramesIsATap()
    {
        var scene = new UIScene();
        scene.Target("a", Centre, Size);
        // Down and up are both reported before the frame is stepped, so looking only at the state
        // at its end would miss the touch.
        scene.Finger(1).QuickTap(Centre);
        Assert.Equal(new[] { "a.Press", "a.Release", "a.Click" }, scene.Drain());
    }

    [Fact]
    public void PointerDataCarriesPositionsAndThePressTarget()
    {
        var scene = new UIScene();
        var a = scene.Target("a", Centre, Size);
        scene.MouseDown(Centre + new Vector2(1, 2));
        var p = a.Last!;
        Assert.Equal(PointerEventSystem.MousePointerId, p.PointerId);
        Assert.Equal(Centre + new Vector2(1, 2), p.PressPosition);
        Assert.Same(a.SceneObject, p.PressTarget);
        // The canvas was given no camera in this test, so the press carries none.
        Assert.Null(p.PressCamera);
        Assert.True(scene.World.Pointer.IsPointerOverUI(PointerEventSystem.MousePointerId));

        // The button is still down: IsPointerOverUI follows the current position, not the target
        // that was pressed.
        scene.MouseMove(new Vector2(10, 10));
        Assert.False(scene.World.Pointer.IsPointerOverUI(PointerEventSystem.MousePointerId));
    }

    [Fact]
    public void APressOnACameraSpaceCanvasCarriesItsCamera()
    {
        var scene = new UIScene(540, 960);
        var camera = scene.World.CreateObject("camera").AddComponent<Camera>();
        scene.Canvas.RenderMode = CanvasRenderMode.ScreenCamera;
        scene.Canvas.Camera = camera;
        var a = scene.Target("a", new Vector2(270, 480), new Vector2(100, 100));
        // The point is 20 right of and 10 below the target's centre, within its half size of 50.
        scene.MouseDown(new Vector2(290, 470));
        Assert.Equal(new[] { "a.Press" }, scene.Drain());
        Assert.Same(camera, a.Last!.PressCamera);
    }

    [Fact]
    public void RaycastAllListsEveryTargetTopmostFirst()
    {
        var scene = new UIScene();
        var low = scene.ImageBox("low", Centre, Size);
        var high = scene.ImageBox("high", Centre, Size);
        scene.ImageBox("elsewhere", new Vector2(900, 900), Size);
        var results = new List<Graphic>();
        // Results run front to back, the reverse of the draw order, in which a later sibling comes
        // last.
        scene.World.Pointer.RaycastAll(Centre, results);
        Assert.Equal(new Graphic[] { high, low }, results);
    }

    public enum InOneFrame { MouseClick, TouchTap, TwoMouseClicksOnTwoTargets, TwoTouchTapsOnTwoTargets, LiftAndPutBack, PressAwayReleaseOver, FocusLost, SecondFrameOfTheSameStep }

    /// <summary>What the host reports inside one input frame, and what the targets must hear, in order.</summary>
    [Theory]
    [InlineData(InOneFrame.MouseClick, new[] { "a.Press", "a.Release", "a.Click" })]
    [InlineData(InOneFrame.TouchTap, new[] { "a.Press", "a.Release", "a.Click" })]
    [InlineData(InOneFrame.TwoMouseClicksOnTwoTargets, new[] { "a.Press", "a.Release", "a.Click", "b.Press", "b.Release", "b.Click" })]
    [InlineData(InOneFrame.TwoTouchTapsOnTwoTargets, new[] { "b.Press", "b.Release", "b.Click", "a.Press", "a.Release", "a.Click" })]
    [InlineData(InOneFrame.LiftAndPutBack, new[] { "a.Release", "a.Click", "b.Press" })]
    [InlineData(InOneFrame.PressAwayReleaseOver, new string[0])]
    [InlineData(InOneFrame.FocusLost, new[] { "a.Release" })]
    [InlineData(InOneFrame.SecondFrameOfTheSameStep, new[] { "a.Press", "a.Release", "a.Click" })]
    public void EveryPressAndReleaseInsideOneFrameIsDeliveredInOrder(InOneFrame report, string[] expected)
    {
        var scene = new UIScene();
        scene.Target("a", Centre, Size);
        var b = new Vector2(900, 500);
        scene.Target("b", b, Size);
        var input = scene.Input;
        var mouse = scene.Mouse;
        var finger = scene.Finger(0);
        // These two reports start from a finger already held. Its Press is drained here, so the
        // expected events are only those of the frame under test.
        if (report is InOneFrame.LiftAndPutBack or InOneFrame.FocusLost)
        {
            finger.Press(Centre);
            scene.Drain();
        }

        input.BeginFrame();
        switch (report)
        {
            case InOneFrame.MouseClick:
            case InOneFrame.SecondFrameOfTheSameStep:
                mouse.Down(Centre);
                mouse.Up();
                break;
            case InOneFrame.TouchTap:
                finger.Down(Centre);
                // A shift of 3 is under the drag threshold, so no drag events are expected.
                finger.Up(Centre + new Vector2(3, 0));
                break;
            case InOneFrame.TwoMouseClicksOnTwoTargets:
                mouse.Down(Centre);
                mouse.Up();
                mouse.Down(b);
                mouse.Up();
                break;
            case InOneFrame.TwoTouchTapsOnTwoTargets:
                // Taps "b" before "a", against their order of creation, so the result shows that
                // events follow the order of the reports. The same finger taps twice, so its first
                // touch must be finished before the second begins.
                finger.Down(b);
                finger.Up();
                finger.Down(Centre);
                finger.Up();
                break;
            case InOneFrame.LiftAndPutBack:
                finger.Up(Centre);
                // The same finger starts a new press on another target and stays down, so both the
                // end of the old press and the new one must be delivered.
                finger.Down(b);
                break;
            case InOneFrame.PressAwayReleaseOver:
                // Starts over no target, so the release over "a" belongs to no press of its own
                // and "a" hears nothing.
                finger.Down(new Vector2(100, 1500));
                finger.Up(Centre);
                break;
            // The press ends with a Release and no Click, although the finger was still over "a".
            case InOneFrame.FocusLost:
                // The host's answer to losing focus.
                input.ReleaseAll();
                break;
        }
        scene.Frame();
        // A world stepped again before the host's next input frame delivers nothing twice.
        if (report == InOneFrame.SecondFrameOfTheSameStep) scene.Frame();
        Assert.Equal(expected, scene.Drain());
        // Only the finger put back on "b" is still down; the other reports must leave no pointer
        // pressed behind them.
        Assert.Equal(report == InOneFrame.LiftAndPutBack ? 1 : 0, scene.World.Pointer.PressedPointers.Count);
    }

    [Fact]
    public void AButtonPressedAndReleasedInsideOneFrameClicks()
    {
        var scene = new UIScene();
        var button = scene.ImageBox("button", Centre, Size).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The desktop host reports the click as the mouse and as touch 0.
        scene.HostMouse.QuickTap(Centre);
        // One click reported by two devices must count once, not twice.
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }
}
