/*
 * Checks that the manager passes subscriptions through to the input panel's events and tracks
 * whether an input is in progress. The fixture builds a pointer rig at 100 dpi, a full-screen
 * panel and a manager constructed with that panel. Tests drive whole frames of mouse input through
 * the rig, then compare recorded calls, the held flag or the panel's listener counts. One test
 * leaves Construct out to check the resulting error.
 */
using System.Numerics;
using Zestra.Core;

namespace Game.Tests.Input;

public class InputManagerTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Rig = new PointerRig(dpi: 100f);
            var panelObject = Rig.FullScreen("InputPanel");
            Panel = panelObject.AddComponent<InputPanel>();
            // The manager's object starts inactive so that Construct hands over the panel before
            // activation. The manager has listeners of its own on the panel, and activating first
            // would leave it without a panel to attach them to.
            var managerObject = Rig.Test.Inactive("Managers");
            Manager = managerObject.AddComponent<InputManager>();
            Manager.Construct(Panel);
            managerObject.SetActive(true);
            // One idle frame is stepped before any input, so each test starts with the scene
            // already running.
            Rig.Idle();
        }

        public PointerRig Rig { get; }
        public InputPanel Panel { get; }
        public InputManager Manager { get; }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void AnInputIsHeldFromItsStartToItsEnd()
    {
        using var f = new Fixture();
        Assert.Same(f.Panel, f.Manager.InputPanel);
        Assert.False(f.Manager.HasInputStarted);
        f.Rig.MouseDown(new Vector2(100, 100));
        Assert.True(f.Manager.HasInputStarted);
        f.Rig.MouseMove(new Vector2(300, 100));
        Assert.True(f.Manager.HasInputStarted);
        f.Rig.MouseUp(new Vector2(300, 100));
        Assert.False(f.Manager.HasInputStarted);
    }

    [Fact]
    public void ListenersGoToThePanelEventsOfTheSameName()
    {
        using var f = new Fixture();
        var calls = new List<string>();
        Action<Vector2> tap = p => calls.Add($"Tap {p}");
        Action<Vector2> start = p => calls.Add($"Start {p}");
        Action<Vector2> end = p => calls.Add($"End {p}");
        Action<Vector2> move = p => calls.Add($"Move {p}");
        Action<Vector2> position = p => calls.Add($"Position {p}");
        Action<Vector2, SwipeDirection> swipe = (p, d) => calls.Add($"Swipe {p} {d}");
        Action<Vector2> complete = p => calls.Add($"Complete {p}");
        var m = f.Manager;
        m.OnTap += tap;
        m.OnInputStart += start;
        m.OnInputEnd += end;
        m.OnInputMove += move;
        m.OnInputMovePosition += position;
        m.OnSwipe += swipe;
        m.OnSwipeCompleteWithPointerUp += complete;

        f.Rig.MouseDown(new Vector2(100, 100));
        f.Rig.MouseUp(new Vector2(100, 100));
        f.Rig.MouseDown(new Vector2(100, 100));
        f.Rig.MouseMove(new Vector2(100, 300));
        f.Rig.MouseUp(new Vector2(100, 300));
        // At 100 dpi, pixel (100, 300) is reported as (1, 3) inches by the start, end and move
        // events, while tap, swipe and swipe completion carry raw pixels. The press frame itself
        // already yields a zero Move. The first press is released where it began and becomes a
        // tap; the second travels 200 pixels up and becomes a swipe.
        Assert.Equal(new[]
        {
            "Start <1, 1>", "Move <0, 0>", "Position <1, 1>", "End <1, 1>", "Tap <100, 100>",
            "Start <1, 1>", "Move <0, 0>", "Position <1, 1>",
            "Move <0, 2>", "Position <1, 3>", "Swipe <100, 300> Up",
            "End <1, 3>", "Complete <100, 300>",
        }, calls);

        calls.Clear();
        m.OnTap -= tap;
        m.OnInputStart -= start;
        m.OnInputEnd -= end;
        m.OnInputMove -= move;
        m.OnInputMovePosition -= position;
        m.OnSwipe -= swipe;
        m.OnSwipeCompleteWithPointerUp -= complete;
        // The same two gestures are repeated in the opposite order, so a listener left on any of
        // the seven events would show up in the trace.
        f.Rig.MouseDown(new Vector2(100, 100));
        f.Rig.MouseMove(new Vector2(100, 300));
        f.Rig.MouseUp(new Vector2(100, 300));
        f.Rig.MouseDown(new Vector2(100, 100));
        f.Rig.MouseUp(new Vector2(100, 100));
        Assert.Empty(calls);
        Assert.False(f.Manager.HasInputStarted);
    }

    [Fact]
    public void UnsubscribingAfterThePanelIsDestroyedDoesNothing()
    {
        using var f = new Fixture();
        Action<Vector2> tap = _ => { };
        f.Manager.OnTap += tap;
        f.Rig.World.Destroy(f.Panel.SceneObject);
        f.Rig.Idle();
        Assert.False(f.Panel.IsAlive);

        // The panel is already destroyed here, so both the removal and the deactivation must pass
        // without throwing. The count of 1 shows that the manager left the dead panel's event
        // untouched.
        f.Manager.OnTap -= tap;
        f.Manager.SceneObject.SetActive(false);
        Assert.Equal(1, f.Panel.OnTap.ListenerCount);
    }

    [Fact]
    public void BecomingInactiveRemovesItsOwnListenersOnly()
    {
        using var f = new Fixture();
        Action<Vector2> start = _ => { };
        f.Manager.OnInputStart += start;
        // Two listeners are the manager's own and the test's; OnInputEnd has just the manager's.
        // After deactivation the test's listener remains, although it was added through the
        // manager.
        Assert.Equal(2, f.Panel.OnInputStart.ListenerCount);
        Assert.Equal(1, f.Panel.OnInputEnd.ListenerCount);

        f.Manager.SceneObject.SetActive(false);
        Assert.Equal(1, f.Panel.OnInputStart.ListenerCount);
        Assert.Equal(0, f.Panel.OnInputEnd.ListenerCount);
        f.Rig.MouseDown(new Vector2(100, 100));
        Assert.False(f.Manager.HasInputStarted);
    }

    [Fact]
    public void SubscribingBeforeConstructIsAClearError()
    {
        using var test = new GameTestWorld();
        // Construct is deliberately not called, so there is no panel to forward the subscription
        // to, and the message has to name the missing piece.
        var manager = test.Inactive("Managers").AddComponent<InputManager>();
        var error = Assert.Throws<InvalidOperationException>(() => manager.OnTap += _ => { });
        Assert.Contains("InputPanel", error.Message);
    }
}
