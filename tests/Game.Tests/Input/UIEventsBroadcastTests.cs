/*
 * Checks that drag events on a broadcasting element reach the registered receivers, and that
 * activation computes the ratio of reference to screen resolution. Receivers are registered on the
 * class and not on one component, so the drag tests take theirs out again in a finally block. Two
 * of those tests call the component's handlers directly to pin down order and removal, and one
 * goes through the pointer rig to check the whole route.
 */
using System.Numerics;
using Engine.UI;
using Zestra.Core;

namespace Game.Tests.Input;

/// <summary>
/// The receiver list and the correlation are class-wide state, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class UIEventsBroadcastTests
{
    private sealed class Receiver : IEventReciever
    {
        private readonly string _name;
        private readonly List<string> _trace;

        public Receiver(string name, List<string> trace)
        {
            _name = name;
            _trace = trace;
        }

        /// <summary>
        /// Runs after the drag has been written to the trace, so a receiver that removes itself
        /// here still leaves its entry for that call.
        /// </summary>
        public Action? DuringDrag { get; set; }

        public void OnDragStart(PointerData pointer) => _trace.Add($"{_name}.Start {pointer.Position}");

        public void OnDrag(PointerData pointer)
        {
            _trace.Add($"{_name}.Drag {pointer.Position}");
            DuringDrag?.Invoke();
        }

        public void OnDragEnd(PointerData pointer) => _trace.Add($"{_name}.End {pointer.Position}");
    }

    [Fact]
    public void DragsAreForwardedToEveryReceiverFromTheLastRegistered()
    {
        using var test = new GameTestWorld();
        var broadcast = test.World.CreateObject("Broadcast").AddComponent<UIEventsBroadcast>();
        var trace = new List<string>();
        var a = new Receiver("a", trace);
        var b = new Receiver("b", trace);
        try
        {
            UIEventsBroadcast.RegisterReciever(a);
            UIEventsBroadcast.RegisterReciever(b);
            // Registering a second time neither adds another call nor moves the receiver: a is
            // still called once per event, and after b.
            UIEventsBroadcast.RegisterReciever(a);
            var pointer = new PointerData { Position = new Vector2(5, 6) };
            broadcast.OnDragStart(pointer);
            broadcast.OnDrag(pointer);
            broadcast.OnDragEnd(pointer);
            Assert.Equal(new[]
            {
                "b.Start <5, 6>", "a.Start <5, 6>",
                "b.Drag <5, 6>", "a.Drag <5, 6>",
                "b.End <5, 6>", "a.End <5, 6>",
            }, trace);

            trace.Clear();
            UIEventsBroadcast.UnRegisterReciever(b);
            // The repeated removal must be harmless; the finally block relies on this too, as b is
            // removed there once more.
            UIEventsBroadcast.UnRegisterReciever(b);
            broadcast.OnDrag(pointer);
            Assert.Equal(new[] { "a.Drag <5, 6>" }, trace);
        }
        finally
        {
            UIEventsBroadcast.UnRegisterReciever(a);
            UIEventsBroadcast.UnRegisterReciever(b);
        }
    }

    [Fact]
    public void AReceiverMayUnregisterItselfDuringItsCall()
    {
        using var test = new GameTestWorld();
        var broadcast = test.World.CreateObject("Broadcast").AddComponent<UIEventsBroadcast>();
        var trace = new List<string>();
        var a = new Receiver("a", trace);
        var b = new Receiver("b", trace);
        var c = new Receiver("c", trace);
        // c is registered last and so is called first, which means the list shrinks while a and b
        // are still waiting for their turn.
        c.DuringDrag = () => UIEventsBroadcast.UnRegisterReciever(c);
        try
        {
            UIEventsBroadcast.RegisterReciever(a);
            UIEventsBroadcast.RegisterReciever(b);
            UIEventsBroadcast.RegisterReciever(c);
            var pointer = new PointerData { Position = Vector2.One };
            broadcast.OnDrag(pointer);
            broadcast.OnDrag(pointer);
            // The first drag reaches all three although c drops out partway, and the second
            // reaches b and a. Skipping a neighbour after the removal would lose b's first entry.
            Assert.Equal(new[] { "c.Drag <1, 1>", "b.Drag <1, 1>", "a.Drag <1, 1>", "b.Drag <1, 1>", "a.Drag <1, 1>" }, trace);
        }
        finally
        {
            UIEventsBroadcast.UnRegisterReciever(a);
            UIEventsBroadcast.UnRegisterReciever(b);
            UIEventsBroadcast.UnRegisterReciever(c);
        }
    }

    [Fact]
    public void DragsOnTheElementReachTheReceiversThroughThePointerSystem()
    {
        using var rig = new PointerRig();
        var broadcast = rig.FullScreen("Broadcast").AddComponent<UIEventsBroadcast>();
        var trace = new List<string>();
        var a = new Receiver("a", trace);
        try
        {
            UIEventsBroadcast.RegisterReciever(a);
            rig.MouseDown(new Vector2(100, 100));
            rig.MouseMove(new Vector2(150, 100));
            rig.MouseUp(new Vector2(150, 100));
            // The press alone starts no drag. The 50 pixel move raises Start and Drag in the same
            // frame, and Start therefore carries the moved position, not the place of the press.
            Assert.Equal(new[] { "a.Start <150, 100>", "a.Drag <150, 100>", "a.End <150, 100>" }, trace);
        }
        finally
        {
            // Without this, the receiver would stay registered on the class and be called by drags
            // in later tests.
            UIEventsBroadcast.UnRegisterReciever(a);
        }
    }

    [Theory]
    [InlineData(540, 960, 1080f, 1920f, 2f, 2f)]
    [InlineData(1080, 1920, 1080f, 1920f, 1f, 1f)]
    [InlineData(720, 1280, 1080f, 1920f, 1.5f, 1.5f)]
    [InlineData(1000, 500, 500f, 1000f, 0.5f, 2f)]
    public void TheCorrelationIsTheReferenceOverTheScreenPerAxis(int width, int height, float refX, float refY, float expectedX, float expectedY)
    {
        using var test = new GameTestWorld();
        test.World.Screen.Width = width;
        test.World.Screen.Height = height;
        // The object stays inactive until the reference resolution is set, because the correlation
        // is worked out on activation.
        var obj = test.Inactive("Broadcast");
        obj.AddComponent<UIEventsBroadcast>().refScreenResolution = new Vector2(refX, refY);
        obj.SetActive(true);
        // Each axis is divided separately, reference by screen: 1080 / 540 is 2, and a 1000 by 500
        // screen with a 500 by 1000 reference gives (0.5, 2).
        Assert.Equal(new Vector2(expectedX, expectedY), UIEventsBroadcast.ReferenceScreenCorelation);
    }
}
