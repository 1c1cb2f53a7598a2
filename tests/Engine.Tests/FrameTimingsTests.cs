/*
 * Checks how the world splits a frame's time among its phases, smooths it and prints it. The
 * constructor replaces the timing clock with a counter that stands still until a test's own
 * callback advances it, so expected tick counts are exact and do not depend on the machine. Tests
 * plant such callbacks in hooks, stages, routines or tweens, step the world, then read the timings
 * back. The per-phase test goes through Arrange and arms the counter afterwards, so setup work
 * costs nothing.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Engine.Scenes;
using Engine.Tests.Scenes;

namespace Engine.Tests;

/// <summary>The world's timings read a clock the test moves itself: work "takes" exactly the ticks it adds.</summary>
public class FrameTimingsTests
{
    private readonly TestWorld _t = new();
    private long _now;
    /// <summary>
    /// Gates Work: false during setup and the warm frame, true for the measured frame. xUnit builds
    /// a new instance for each case, so it starts false every time.
    /// </summary>
    private bool _armed;

    /// <summary>
    /// The lambda captures the field, not its value, so later changes to the counter are seen by
    /// the timings.
    /// </summary>
    public FrameTimingsTests() => World.Timings.Clock = () => _now;

    private World World => _t.World;
    private FrameTimings Timings => World.Timings;

    /// <summary>Work of <paramref name="ticks"/> done wherever it is called, while the test is measuring.</summary>
    private void Work(long ticks = 7)
    {
        if (_armed) _now += ticks;
    }

    private sealed class Stage(Action run) : IFrameStage
    {
        public void Run(World world) => run();
    }

    private IEnumerator WorkEveryFrame()
    {
        while (true)
        {
            // Work comes before the yield, so one resumption charges 7 ticks once; whatever runs
            // at start is free because measuring is not armed yet.
            Work();
            yield return null;
        }
    }

    /// <summary>Arranges 7 ticks of work at <paramref name="where"/> in the frame after a first, warm frame.</summary>
    private void Arrange(string where)
    {
        // These cases are in place before the warm frame, so their component's first-frame hook is
        // already spent when measuring starts.
        switch (where)
        {
            case "physics hook": _t.Recorded("r").OnHook = h => { if (h == "PhysicsStep") Work(); }; break;
            case "physics stage": World.AddStage(FramePlace.Physics, new Stage(() => Work())); break;
            case "frame-start stage": World.AddStage(FramePlace.FrameStart, new Stage(() => Work())); break;
            case "after-animation stage": World.AddStage(FramePlace.AfterAnimation, new Stage(() => Work())); break;
            case "end-of-frame stage": World.AddStage(FramePlace.EndOfFrame, new Stage(() => Work())); break;
            case "frame hook": _t.Recorded("r").OnHook = h => { if (h == "Frame") Work(); }; break;
            case "after-frame hook": _t.Recorded("r").OnHook = h => { if (h == "AfterFrame") Work(); }; break;
            case "routine": _t.Recorded("r").StartRoutine(WorkEveryFrame()); break;
        }
        // The warm frame separates the two switches: what must happen just once, in the measured
        // frame, has to be arranged after it.
        _t.Step(realDelta: 0.02f);
        switch (where)
        {
            // A component created after the warm frame gets its first-frame hook in the measured
            // one.
            case "first-frame hook": _t.Recorded("r").OnHook = h => { if (h == "FirstFrame") Work(); }; break;
            // Due after 0.01 s, so the 0.02 s measured frame reaches it; created earlier, it would
            // fire in the warm frame, unmeasured.
            case "delayed call": World.Tweens.DelayedCall(0.01f, () => Work()); break;
            case "destruction":
                var doomed = _t.Recorded("doomed");
                doomed.OnHook = h => { if (h == "Destroyed") Work(); };
                World.Destroy(doomed.SceneObject);
                break;
            case "scene load":
                World.Scenes.AddToBuildList(new CodeSceneSource("Level", _ => Work()));
                World.Scenes.LoadAsync("Level");
                break;
        }
    }

    [Theory]
    [InlineData("physics hook", FramePhase.Physics)]
    [InlineData("physics stage", FramePhase.Physics)]
    [InlineData("first-frame hook", FramePhase.FirstFrameHooks)]
    [InlineData("frame hook", FramePhase.FrameHooks)]
    [InlineData("routine", FramePhase.Routines)]
    [InlineData("delayed call", FramePhase.Tweens)]
    [InlineData("after-frame hook", FramePhase.AfterFrameHooks)]
    [InlineData("destruction", FramePhase.Destruction)]
    [InlineData("scene load", FramePhase.SceneOperations)]
    [InlineData("frame-start stage", FramePhase.Stages)]
    [InlineData("after-animation stage", FramePhase.Stages)]
    [InlineData("end-of-frame stage", FramePhase.Stages)]
    public void WorkIsChargedToThePartOfTheFrameItRunsIn(string where, FramePhase expected)
    {
        Arrange(where);
        _armed = true;

        _t.Step(realDelta: 0.02f);

        // Checking the other phases for 0 as well catches time charged twice or to a neighbour,
        // which a check of the expected phase alone would miss.
        foreach (var phase in Enum.GetValues<FramePhase>())
            Assert.True(Timings.LastTicks(phase) == (phase == expected ? 7 : 0), $"{phase}: {Timings.LastTicks(phase)} ticks");
        Assert.Equal(7, Timings.LastFrameTicks);
    }

    [Fact]
    public void SmoothedTimesStartAtTheFirstFrameAndFollowLaterOnesByAFraction()
    {
        long cost = 100;
        // The lambda reads the captured cost at each run, so changing the variable changes what
        // the next frame takes.
        World.AddStage(FramePlace.AfterTweens, new Stage(() => _now += cost));

        _t.Step();
        Assert.Equal(1, Timings.Frames);
        // The first frame is taken over whole; blending it with a starting 0 would give less than
        // 100.
        Assert.Equal(100, Timings.SmoothedTicks(FramePhase.Stages));
        Assert.Equal(100, Timings.SmoothedFrameTicks);

        cost = 200;
        _t.Step();
        Assert.Equal(200, Timings.LastTicks(FramePhase.Stages));
        // The smoothed value moves from 100 towards 200 by the Smoothing fraction of the
        // difference, which is 100. The comparison is to 9 decimals because the result is floating
        // point.
        Assert.Equal(100 + 100 * FrameTimings.Smoothing, Timings.SmoothedTicks(FramePhase.Stages), 9);
        Assert.Equal(100 + 100 * FrameTimings.Smoothing, Timings.SmoothedFrameTicks, 9);
        Assert.Equal(0, Timings.SmoothedTicks(FramePhase.FrameHooks));
    }

    [Fact]
    public void AFrameCutShortByAnExceptionIsNotRecordedNorCarriedIntoTheNext()
    {
        bool fail = false;
        _t.Recorded("r").OnHook = h =>
        {
            if (h != "Frame") return;
            // The ticks are added before the throw, so the failing frame has already spent 5 when
            // it is cut short.
            _now += 5;
            if (!fail) return;
            // Reset before throwing, so that the following frame completes normally.
            fail = false;
            throw new InvalidOperationException("boom");
        };
        _t.Step();
        fail = true;

        Assert.Throws<InvalidOperationException>(() => _t.Step());
        Assert.Equal(1, Timings.Frames);
        Assert.Equal(5, Timings.LastTicks(FramePhase.FrameHooks));

        _t.Step();
        Assert.Equal(2, Timings.Frames);
        // 5, not 10: the ticks spent in the aborted frame are not added to this one.
        Assert.Equal(5, Timings.LastTicks(FramePhase.FrameHooks));
        Assert.Equal(5, Timings.LastFrameTicks);
    }

    [Fact]
    public void TheSummaryNamesThePartsThatTookTime()
    {
        // Clock values count as Stopwatch ticks, so a thousandth of the frequency is one
        // millisecond; with 10,000,000 ticks per second that is 10,000.
        long millisecond = Stopwatch.Frequency / 1000;
        _t.Recorded("r").OnHook = h =>
        {
            if (h == "Frame") _now += 3 * millisecond;
            if (h == "AfterFrame") _now += millisecond / 2;
        };
        _t.Step();

        var text = new StringBuilder();
        Timings.AppendSummary(text);

        // 3 ms in one hook and half a millisecond in the other give the 3.50 total; phases that
        // took no time are left out.
        Assert.Equal("frame 3.50 ms: frame hooks 3.00, after-frame hooks 0.50", text.ToString());
    }

    [Fact]
    public void EveryPhaseHasAName()
    {
        var names = Enum.GetValues<FramePhase>().Select(FrameTimings.NameOf).ToList();
        // PhaseCount has to follow the enum: adding a phase without updating it fails here, and a
        // name used twice fails on the next line.
        Assert.Equal(FrameTimings.PhaseCount, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
    }
}
