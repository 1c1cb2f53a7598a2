/*
 * Checks how the input panel turns pointer frames into start, move, end, tap and swipe events, and
 * how its swipe event handles bindings and listeners. Most tests build a fixture that writes each
 * event to a text trace, drive the rig's mouse or fingers frame by frame, and compare the trace
 * with the expected order and values. Start, end and move values are in inches, that is pixels
 * divided by dpi, while tap and swipe positions stay in pixels. The later tests work on the events
 * directly, without the pointer rig.
 */
using System.Numerics;
using Engine.Scenes;
using Zestra.Core;

namespace Game.Tests.Input;

public class InputPanelTests
{
    /// <summary>A full-screen input panel with every event written to a trace.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The defaults make the swipe threshold a round number: 80 dpi times 0.125 inch is 10
        /// pixels.
        /// </summary>
        public Fixture(float dpi = 80f, float swipeDistance = 0.125f, Action<InputPanel>? configure = null)
        {
            Rig = new PointerRig(dpi);
            var obj = Rig.FullScreen("InputPanel");
            // The object is switched off while the panel is added, configured and given its
            // listeners, so that all of it is in place before the panel becomes active.
            obj.SetActive(false);
            Panel = obj.AddComponent<InputPanel>();
            Panel.swipeDistance = swipeDistance;
            configure?.Invoke(Panel);
            Panel.OnInputStart.AddListener(p => Trace.Add($"Start {Fmt(p)}"));
            Panel.OnInputEnd.AddListener(p => Trace.Add($"End {Fmt(p)}"));
            Panel.OnInputMove.AddListener(p => Trace.Add($"Move {Fmt(p)}"));
            Panel.OnInputMovePosition.AddListener(p => Trace.Add($"MovePosition {Fmt(p)}"));
            Panel.OnTap.AddListener(p => Trace.Add($"Tap {Fmt(p)}"));
            Panel.OnSwipe.AddListener((p, d) => Trace.Add($"Swipe {Fmt(p)} {d}"));
            Panel.OnSwipeCompleteWithPointerUp.AddListener(p => Trace.Add($"SwipeComplete {Fmt(p)}"));
            obj.SetActive(true);
            Rig.Idle();
        }

        public PointerRig Rig { get; }
        public InputPanel Panel { get; }
        public List<string> Trace { get; } = new();

        /// <summary>
        /// The space added to the prefix keeps "Move" from also matching "MovePosition", and
        /// "Swipe" from matching "SwipeComplete".
        /// </summary>
        public List<string> Kinds(string prefix) => Trace.FindAll(t => t.StartsWith(prefix + " ", StringComparison.Ordinal));

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, and rounding to
    /// three decimals hides float noise from the string comparisons.
    /// </summary>
    private static string Fmt(Vector2 v) => FormattableString.Invariant($"({v.X:0.###}, {v.Y:0.###})");

    [Fact]
    public void APressAndReleaseWithoutMovementIsATap()
    {
        using var f = new Fixture(dpi: 80f);
        f.Rig.MouseDown(new Vector2(400, 240));
        f.Rig.MouseMove(new Vector2(400, 240));
        f.Rig.MouseUp(new Vector2(400, 240));
        // Pixel (400, 240) at 80 dpi is (5, 3) inches. The press frame and the motionless move
        // frame each report a zero Move and a position; the release frame adds no move of its own,
        // and End comes before Tap.
        Assert.Equal(new[]
        {
            "Start (5, 3)",
            "Move (0, 0)", "MovePosition (5, 3)",
            "Move (0, 0)", "MovePosition (5, 3)",
            "End (5, 3)",
            "Tap (400, 240)",
        }, f.Trace);
        Assert.False(f.Panel.IsInputActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TapsShorterThanAFrameEachArriveInOrderWithTheirOwnPositions(bool mouse)
    {
        using var f = new Fixture(dpi: 80f);
        f.Rig.TapsInOneFrame(mouse, new Vector2(400, 240));
        // With press and release inside one frame there is no Move or MovePosition between Start
        // and End. In the two-tap case each tap must finish before the next starts, with its own
        // position: (80, 160) gives (1, 2) and (400, 800) gives (5, 10).
        Assert.Equal(new[] { "Start (5, 3)", "End (5, 3)", "Tap (400, 240)" }, f.Trace);
        Assert.False(f.Panel.IsInputActive);

        f.Trace.Clear();
        f.Rig.TapsInOneFrame(mouse, new Vector2(80, 160), new Vector2(400, 800));
        Assert.Equal(new[]
        {
            "Start (1, 2)", "End (1, 2)", "Tap (80, 160)",
            "Start (5, 10)", "End (5, 10)", "Tap (400, 800)",
        }, f.Trace);
        Assert.False(f.Panel.IsInputActive);
    }

    [Fact]
    public void MovementIsReportedInInchesSinceThePreviousFrame()
    {
        // The swipe check is off so that these long moves are read purely as movement.
        using var f = new Fixture(dpi: 100f, configure: p => p.riseCheckForSwipesEvent = false);
        f.Rig.MouseDown(new Vector2(100, 100));
        f.Rig.MouseMove(new Vector2(150, 120));
        f.Rig.MouseMove(new Vector2(150, 220));
        // Each value is the step from the previous frame divided by 100 dpi: (50, 20) pixels gives
        // (0.5, 0.2), then (0, 100) gives (0, 1). A distance from the press would have made the
        // last one (0.5, 1.2).
        Assert.Equal(new[] { "Move (0, 0)", "Move (0.5, 0.2)", "Move (0, 1)" }, f.Kinds("Move"));
        Assert.Equal("MovePosition (1.5, 2.2)", f.Kinds("MovePosition")[^1]);
        // The starting position stays at the press, (1, 1) inches, however far the pointer has
        // moved since.
        Assert.Equal(new Vector2(1f, 1f), f.Panel.StartingInputPosition);
    }

    // 80 dpi and a threshold of 0.125 inch: the threshold is exactly 10 pixels.
    [Theory]
    [InlineData(10f, 0f, null)]
    [InlineData(0f, -10f, null)]
    [InlineData(11f, 0f, SwipeDirection.Right)]
    [InlineData(-11f, 0f, SwipeDirection.Left)]
    [InlineData(0f, 11f, SwipeDirection.Up)]
    [InlineData(0f, -11f, SwipeDirection.Down)]
    [InlineData(5f, -30f, SwipeDirection.Down)]
    [InlineData(12f, 12f, SwipeDirection.Right)]   // 45 degrees is judged horizontally
    [InlineData(-12f, 12f, SwipeDirection.Left)]
    [InlineData(8f, 8f, SwipeDirection.Undefined)] // long enough, but its dominant part is not
    [InlineData(-7f, -9f, SwipeDirection.Undefined)]
    public void ASwipeNeedsMoreThanTheThresholdAndTakesItsDominantDirection(float dx, float dy, SwipeDirection? expected)
    {
        using var f = new Fixture();
        var start = new Vector2(400, 400);
        f.Rig.MouseDown(start);
        f.Rig.MouseMove(start + new Vector2(dx, dy));
        // The total length decides whether a swipe is raised, and the larger component then
        // decides the direction. An offset of (8, 8) is about 11.3 pixels long, so it passes the
        // 10 pixel threshold, but neither part exceeds 10 and the direction is Undefined. An
        // offset of exactly 10 raises nothing.
        var swipes = f.Kinds("Swipe");
        if (expected is null)
        {
            Assert.Empty(swipes);
            Assert.False(f.Panel.IsSwipeDetected);
        }
        else
        {
            Assert.Equal(new[] { $"Swipe {Fmt(start + new Vector2(dx, dy))} {expected}" }, swipes);
            Assert.True(f.Panel.IsSwipeDetected);
        }
    }

    [Fact]
    public void OnePressRaisesOneSwipeHoweverLongTheDragGoesOn()
    {
        using var f = new Fixture();
        f.Rig.MouseDown(new Vector2(100, 400));
        // The first step, (15, 40) pixels from the press, already passes the threshold. The later
        // steps zigzag by 40 pixels in height and move ever further right, giving plenty of
        // chances for a second swipe. The last step ends at (400, 400).
        for (int i = 1; i <= 20; i++) f.Rig.MouseMove(new Vector2(100 + i * 15, 400 + (i % 2) * 40));
        Assert.Single(f.Kinds("Swipe"));
        f.Rig.MouseUp(new Vector2(400, 400));
        // The release is 300 pixels from the press, still beyond the threshold, so the swipe
        // counts as completed.
        Assert.Equal(new[] { "SwipeComplete (400, 400)" }, f.Kinds("SwipeComplete"));
        Assert.Empty(f.Kinds("Tap"));

        // The next press may swipe again.
        f.Rig.MouseDown(new Vector2(400, 400));
        // The flag outlives the release and is cleared by the new press, which is what allows a
        // second swipe.
        Assert.False(f.Panel.IsSwipeDetected);
        f.Rig.MouseMove(new Vector2(400, 300));
        Assert.Equal(2, f.Kinds("Swipe").Count);
        Assert.EndsWith("Down", f.Kinds("Swipe")[^1]);
    }

    [Fact]
    public void ASwipeThatReturnsBeforeTheReleaseIsNeitherCompletedNorATap()
    {
        using var f = new Fixture();
        f.Rig.MouseDown(new Vector2(400, 400));
        // The first move is 50 pixels and raises the swipe; the second returns to 4 pixels from
        // the press, under the threshold of 10. The release then fails the distance needed for
        // completion, and the swipe already raised rules out a tap.
        f.Rig.MouseMove(new Vector2(450, 400));
        f.Rig.MouseMove(new Vector2(404, 400));
        f.Rig.MouseUp(new Vector2(404, 400));
        Assert.Single(f.Kinds("Swipe"));
        Assert.Empty(f.Kinds("SwipeComplete"));
        Assert.Empty(f.Kinds("Tap"));
        Assert.Equal("End (5.05, 5)", f.Trace[^1]);
        // The release does not clear the flag, so it can still be read after the input has ended.
        Assert.True(f.Panel.IsSwipeDetected);
    }

    [Fact]
    public void WithoutTheSwipeCheckEveryReleaseIsATap()
    {
        using var f = new Fixture(configure: p => p.riseCheckForSwipesEvent = false);
        f.Rig.MouseDown(new Vector2(100, 100));
        // This drag covers 500 pixels, 50 times the default threshold, and still ends as a tap
        // because distance is not judged when the check is off.
        f.Rig.MouseMove(new Vector2(400, 500));
        f.Rig.MouseUp(new Vector2(400, 500));
        Assert.Empty(f.Kinds("Swipe"));
        Assert.Equal(new[] { "Tap (400, 500)" }, f.Kinds("Tap"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void TheContinuousEventsCanBeSwitchedOff(bool move, bool movePosition)
    {
        using var f = new Fixture(configure: p =>
        {
            p.riseOnInputMoveEvent = move;
            p.riseOnInputMovePositionEvent = movePosition;
        });
        f.Rig.MouseDown(new Vector2(100, 100));
        f.Rig.MouseMove(new Vector2(200, 100));
        // Two events are expected when switched on: one for the press frame and one for the moved
        // frame. The swipe must come through in all cases, since it does not depend on either
        // continuous event.
        Assert.Equal(move ? 2 : 0, f.Kinds("Move").Count);
        Assert.Equal(movePosition ? 2 : 0, f.Kinds("MovePosition").Count);
        Assert.Single(f.Kinds("Swipe"));
    }

    [Fact]
    public void ASecondFingerStartsAgainAndEitherReleaseEndsTheInput()
    {
        using var f = new Fixture(configure: p => p.riseCheckForSwipesEvent = false);
        // Finger 1 alone starts the input at (2, 2) inches. In the next frame it moves while
        // finger 2 goes down, and that second press starts the input afresh at finger 1's new
        // position.
        f.Rig.Touches((1, new Vector2(160, 160)));
        f.Rig.Touches((1, new Vector2(240, 160)), (2, new Vector2(500, 800)));
        // The first touch in the list is followed: the second finger's press reports the first finger.
        Assert.Equal(new[] { "Start (2, 2)", "Start (3, 2)" }, f.Kinds("Start"));
        Assert.Equal(new Vector2(3f, 2f), f.Panel.StartingInputPosition);

        f.Rig.Lift(2);
        // Finger 1 is still down, yet lifting finger 2 ends the input. End and Tap report finger
        // 1's place, pixel (240, 160), and not the spot where finger 2 was.
        Assert.False(f.Panel.IsInputActive);
        Assert.Equal(new[] { "End (3, 2)" }, f.Kinds("End"));
        Assert.Equal(new[] { "Tap (240, 160)" }, f.Kinds("Tap"));

        // Finger 1 keeps moving after the input has ended, and that must not add any Move until
        // there is a new press.
        int moves = f.Kinds("Move").Count;
        f.Rig.Touches((1, new Vector2(400, 160)));
        Assert.Equal(moves, f.Kinds("Move").Count);
    }

    [Fact]
    public void WithoutTouchesTheMouseIsFollowed()
    {
        using var f = new Fixture();
        f.Rig.MouseDown(new Vector2(80, 80));
        f.Rig.MouseMove(new Vector2(160, 80));
        Assert.Equal("MovePosition (2, 1)", f.Kinds("MovePosition")[^1]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AScreenOfUnknownDensityIsMeasuredAtTheFallbackDensity(float dpi)
    {
        using var f = new Fixture(dpi: dpi, swipeDistance: 0.5f);
        // Pixel (96, 192) has to read as (1, 2), which fixes the fallback at 96 pixels per inch.
        // The half-inch threshold is then 48 pixels, so the 60 pixel move is a swipe.
        f.Rig.MouseDown(new Vector2(96, 192));
        Assert.Equal("Start (1, 2)", f.Trace[0]);
        f.Rig.MouseMove(new Vector2(96 + 60, 192));
        Assert.Single(f.Kinds("Swipe"));
    }

    [Fact]
    public void PressesOutsideThePanelAreNotSeen()
    {
        using var f = new Fixture();
        var rect = f.Panel.GetComponent<Engine.UI.RectTransform>()!;
        // With anchors and pivot at zero, the panel shrinks to a 100 by 100 square in the canvas's
        // lower left corner, so a press at (300, 300) misses it.
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 100);
        rect.AnchoredPosition = Vector2.Zero;
        f.Rig.MouseDown(new Vector2(300, 300));
        f.Rig.MouseUp(new Vector2(300, 300));
        Assert.Empty(f.Trace);
        Assert.False(f.Panel.IsInputActive);
    }

    /// <summary>
    /// The three methods differ in parameters on purpose: a swipe can be bound to a method taking
    /// both arguments or none, while one taking just the position fits a tap but not a swipe.
    /// </summary>
    private sealed class SwipeSink : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Swiped(Vector2 position, SwipeDirection direction) => Calls.Add($"{position} {direction}");
        public void Ping() => Calls.Add("ping");
        public void Moved(Vector2 position) => Calls.Add($"moved {position}");
    }

    [Fact]
    public void AuthoredBindingsAreCalledBeforeListenersAndSurviveCloning()
    {
        using var test = new GameTestWorld();
        var template = test.World.CreateTemplate("Panel");
        var panel = template.AddComponent<InputPanel>();
        var sink = template.AddComponent<SwipeSink>();
        // Bindings are made on the template and point at the template's own sink. After
        // instantiation they must point at the sink of the copy.
        panel.OnSwipe.AddBinding(sink, nameof(SwipeSink.Swiped));
        panel.OnSwipe.AddBinding(sink, nameof(SwipeSink.Ping));
        panel.OnTap.AddBinding(sink, nameof(SwipeSink.Moved));

        var copy = test.World.Instantiate(template);
        var copyPanel = copy.GetComponent<InputPanel>()!;
        var copySink = copy.GetComponent<SwipeSink>()!;
        copyPanel.OnSwipe.AddListener((_, _) => copySink.Calls.Add("listener"));
        copyPanel.OnSwipe.Invoke(new Vector2(1, 2), SwipeDirection.Up);
        copyPanel.OnTap.Invoke(new Vector2(3, 4));

        // Both bindings run in the order they were added, and the listener follows. The template's
        // sink stays empty because the copy's bindings were redirected.
        Assert.Equal(new[] { "<1, 2> Up", "ping", "listener", "moved <3, 4>" }, copySink.Calls);
        Assert.Empty(sink.Calls);
        // Bindings are not included in the listener count, and the listener added to the copy does
        // not appear on the template.
        Assert.Equal(0, panel.OnSwipe.ListenerCount);
    }

    [Fact]
    public void ASwipeBindingToAMissingMethodIsAClearError()
    {
        using var test = new GameTestWorld();
        var obj = test.World.CreateObject("Panel");
        var panel = obj.AddComponent<InputPanel>();
        var sink = obj.AddComponent<SwipeSink>();
        // AddBinding looks the method up at once, so a misspelt name fails while binding and not
        // at the first swipe.
        var error = Assert.Throws<InvalidOperationException>(() => panel.OnSwipe.AddBinding(sink, "Swipd"));
        Assert.Contains("SwipeSink has no method 'Swipd'", error.Message);

        // Also when the method is only looked for at the first call.
        panel.OnSwipe.Bindings.Add(new Engine.Content.EventBinding(sink, nameof(SwipeSink.Moved)));
        // Adding straight to the Bindings list skips that early lookup. Moved exists but takes a
        // single position, which does not fit a swipe's two arguments, so the error comes from
        // Invoke.
        error = Assert.Throws<InvalidOperationException>(() => panel.OnSwipe.Invoke(Vector2.Zero, SwipeDirection.Left));
        Assert.Contains("'Moved'", error.Message);
    }

    [Fact]
    public void SwipeListenersCanBeRemovedWhileTheEventIsRaised()
    {
        var e = new InputSwipeEvent();
        var calls = new List<string>();
        Action<Vector2, SwipeDirection>? second = null;
        // The lambda captures the variable, not its value, so it can refer to the second listener
        // before that is assigned below.
        Action<Vector2, SwipeDirection> first = (_, _) => { calls.Add("first"); e.RemoveListener(second!); };
        second = (_, _) => calls.Add("second");
        e.AddListener(first);
        e.AddListener(second);
        e.Invoke(Vector2.Zero, SwipeDirection.Right);
        e.Invoke(Vector2.Zero, SwipeDirection.Right);
        // Removal during a call takes effect from the next one: the second listener still runs in
        // the first round and is gone in the second. Removing it again returns false.
        Assert.Equal(new[] { "first", "second", "first" }, calls);
        Assert.False(e.RemoveListener(second));
    }
}
