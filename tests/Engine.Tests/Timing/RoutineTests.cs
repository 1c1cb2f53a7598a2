/*
 * Checks when coroutine-style routines start, resume and end, and what a yielded value makes them
 * wait for. Tests start iterators on a Host behaviour, step a headless world by hand, and compare
 * logs of frame numbers with the expected order. The first stretch of a body runs inside
 * StartRoutine, at frame 0 in a fresh world, so logs often begin before any step. Later tests
 * cover stopping, the link to the owner's object, refused starts and exceptions thrown by a body.
 */
using System.Collections;
using Engine.Scenes;
using Engine.Tests.Scenes;
using Engine.Timing;

namespace Engine.Tests.Timing;

public class RoutineTests
{
    private readonly TestWorld _t = new();
    private World World => _t.World;
    /// <summary>
    /// Read at the moment a body or hook runs, so logged numbers are the frames in which the code
    /// really resumed.
    /// </summary>
    private int Frame => World.Time.FrameCount;

    private sealed class Host : Behaviour;

    private Host NewHost(string name = "host", Transform? parent = null) =>
        World.CreateObject(name, parent).AddComponent<Host>();

    /// <summary>Yields <paramref name="wait"/> once, noting the frame it was started and resumed in.</summary>
    private IEnumerator WaitOnce(object? wait, List<int> resumed)
    {
        // The first part of the body, up to this yield, runs during StartRoutine; only the resume
        // is recorded.
        yield return wait;
        resumed.Add(Frame);
    }

    private IEnumerator Frames(int count, List<string> log, string name)
    {
        // Started in frame f, this logs in frames f+1 to f+count and ends in the last of them.
        // With a count of 0 it never yields, so the routine is over as soon as it is started.
        for (int i = 0; i < count; i++)
        {
            yield return null;
            log.Add($"{name} {Frame}");
        }
    }

    [Fact]
    public void ARoutineRunsToItsFirstWaitAtOnceThenOnceAFrame()
    {
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add($"start {Frame}");
            yield return null;
            log.Add($"resume {Frame}");
            yield return null;
            log.Add($"end {Frame}");
        }

        var routine = NewHost().StartRoutine(Body());

        Assert.Equal(["start 0"], log);
        Assert.True(routine.IsRunning);
        _t.Step();
        Assert.Equal(["start 0", "resume 1"], log);
        // Steps past the end on purpose: the body finishes in frame 2, and frames 3 and 4 must add
        // nothing.
        _t.Step(3);
        Assert.Equal(["start 0", "resume 1", "end 2"], log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void RoutinesResumeAtTheirPlacesInTheFrame()
    {
        _t.TracePhysics = true;
        _t.Recorded("r");
        var host = NewHost();
        IEnumerator ByFrame()
        {
            while (true)
            {
                yield return null;
                _t.Trace.Add("frame-routine");
            }
        }
        IEnumerator ByStep()
        {
            while (true)
            {
                yield return WaitPhysicsStep.Instance;
                _t.Trace.Add("step-routine");
            }
        }
        host.StartRoutine(ByFrame());
        host.StartRoutine(ByStep());
        // Gets the recorder past its first frame, and the drain drops what that frame wrote. The
        // next frame of 0.04 s then holds two physics steps of 0.02 s, each followed by the
        // routines waiting for it, before the frame hooks run.
        World.Step(0.02f);
        _t.Drain();

        World.Step(0.04f);

        Assert.Equal(
            ["r.PhysicsStep", "step-routine", "r.PhysicsStep", "step-routine", "r.Frame", "frame-routine", "r.AfterFrame"],
            _t.Drain());
    }

    [Fact]
    public void ARoutineStartedDuringTheFrameWaitsForTheNextOne()
    {
        var log = new List<string>();
        var host = NewHost();
        var starter = _t.Recorded("starter");
        starter.OnHook = h =>
        {
            // Frame hooks run before frame routines resume, so this routine exists before the
            // routine pass of frame 1. It must still wait for frame 2, as must the one started
            // from within the pass.
            if (h == "Frame" && Frame == 1) host.StartRoutine(Frames(1, log, "from-hook"));
        };
        IEnumerator Spawner()
        {
            yield return null;
            host.StartRoutine(Frames(1, log, "from-routine"));
        }
        host.StartRoutine(Spawner());

        _t.Step();
        Assert.Empty(log);
        _t.Step();
        Assert.Equal(["from-hook 2", "from-routine 2"], log);
    }

    /// <summary>
    /// Frames last 0.125 s, so 1 s takes 8 of them, or 16 at half scale. A wait of 0.2 s ends in
    /// frame 2, the first at or past its time (0.25 s), and a wait of 0 still takes one frame. Real
    /// waits ignore the scale, and -1 means the wait does not end during the test.
    /// </summary>
    [Theory]
    [InlineData("game", 1f, 1f, 8)]
    [InlineData("game", 1f, 0.5f, 16)]
    [InlineData("game", 1f, 2f, 4)]
    [InlineData("game", 0.125f, 1f, 1)]
    [InlineData("game", 0.2f, 1f, 2)]
    [InlineData("game", 0f, 1f, 1)]
    [InlineData("game", 1f, 0f, -1)]
    [InlineData("real", 1f, 1f, 8)]
    [InlineData("real", 1f, 0f, 8)]
    [InlineData("real", 1f, 0.5f, 8)]
    [InlineData("real", 1f, 3f, 8)]
    [InlineData("real", 0f, 0f, 1)]
    public void TimedWaitsEndInTheFrameTheirTimeIsReached(string clock, float seconds, float scale, int expectedFrame)
    {
        Wait wait = clock == "game" ? new WaitSeconds(seconds) : new WaitRealSeconds(seconds);
        var resumed = new List<int>();
        World.Time.TimeScale = scale;

        NewHost().StartRoutine(WaitOnce(wait, resumed));
        // Forty frames are far more than the longest expected wait of 16, and 0.125 is exact in
        // binary, so adding it up brings no rounding that could move a result by a frame.
        _t.Step(40, 0.125f);

        int[] expected = expectedFrame < 0 ? [] : [expectedFrame];
        Assert.Equal(expected, resumed);
    }

    [Fact]
    public void OneWaitObjectServesManyRoutines()
    {
        var wait = new WaitSeconds(0.5f);
        var resumed = new List<string>();
        var host = NewHost();
        IEnumerator Loop(string name, int times)
        {
            for (int i = 0; i < times; i++)
            {
                yield return wait;
                resumed.Add($"{name} {Frame}");
            }
        }

        // Worked through: a begins in frame 0 and b in frame 2, both with 0.5 s, so they end in
        // frames 4 and 6. After the change to 0.25 s, c begins in frame 3 and ends in 5, while a's
        // next waits end in 6 and 8. In frame 6, a comes before b because it was started first.
        host.StartRoutine(Loop("a", 3));
        _t.Step(2, 0.125f);
        host.StartRoutine(Loop("b", 1));
        wait.Seconds = 0.25f; // later yields use the new length; waits already begun keep theirs
        _t.Step(1, 0.125f);
        host.StartRoutine(Loop("c", 1));
        _t.Step(20, 0.125f);

        Assert.Equal(["a 4", "c 5", "a 6", "b 6", "a 8"], resumed);
    }

    [Fact]
    public void APhysicsWaitEndsAfterEachNextStep()
    {
        var resumes = new List<(int Frame, long Step)>();
        IEnumerator Body()
        {
            while (true)
            {
                yield return WaitPhysicsStep.Instance;
                // A failure here leaves through World.Step and so fails the test, as exceptions
                // from a resumed body are not swallowed.
                Assert.True(World.Time.InPhysicsStep);
                resumes.Add((Frame, World.Time.PhysicsStepCount));
            }
        }
        NewHost().StartRoutine(Body());

        // One frame of 1/60 s is shorter than a 0.02 s step, so nothing resumes. The second brings
        // the total to 0.033 s, which gives step 1 in frame 2.
        World.Step(1f / 60f);
        Assert.Empty(resumes);
        World.Step(1f / 60f);
        Assert.Equal([(2, 1L)], resumes);
        World.Step(0.25f); // 0.013 s left over plus 0.25 s: thirteen steps in one frame, one resume after each
        Assert.Equal(14, resumes.Count);
        // The pairs are all different because the step number keeps rising, so IndexOf finds each
        // pair's own place. Place i must hold step i+1, which rules out skipped or doubled
        // resumes.
        Assert.All(resumes, r => Assert.Equal(resumes.IndexOf(r) + 1, r.Step));

        // At scale 0 no game time passes, so no physics step comes and the routine stays waiting.
        World.Time.TimeScale = 0f;
        World.Run(30);
        Assert.Equal(14, resumes.Count);
    }

    [Theory]
    [InlineData("until")]
    [InlineData("while")]
    public void ConditionWaitsAreCheckedOnceAFrameFromTheNextFrame(string kind)
    {
        bool flag = false;
        int checks = 0;
        // Counts evaluations for both kinds: WaitWhile gets the negated form, so the same flag
        // ends either wait.
        bool Done()
        {
            checks++;
            return flag;
        }
        Wait wait = kind == "until" ? new WaitUntil(Done) : new WaitWhile(() => !Done());
        var resumed = new List<int>();
        var host = NewHost();
        host.StartRoutine(WaitOnce(wait, resumed));
        var setter = _t.Recorded("setter");
        setter.OnHook = h =>
        {
            // Set in the frame hook, which precedes the routine pass, so the check made in frame 3
            // already sees it.
            if (h == "Frame" && Frame == 3) flag = true;
        };

        _t.Step(5);

        Assert.Equal([3], resumed);
        // Checks fall in frames 1, 2 and 3. One more would mean that the condition was also tested
        // at the yield, or again after it had come true.
        Assert.Equal(3, checks);

        // Already true when yielded: still not before the next frame.
        host.StartRoutine(WaitOnce(wait, resumed));
        Assert.Equal([3], resumed);
        _t.Step();
        Assert.Equal([3, 6], resumed);
    }

    /// <summary>
    /// The outer routine must go on in the very frame in which the inner one ends, wherever the two
    /// stand in the list. An inner one with nothing left to wait for costs no frame, hence the
    /// expected frame 0.
    /// </summary>
    [Theory]
    [InlineData("iterator", 0, 0)]
    [InlineData("iterator", 2, 2)]
    [InlineData("routine-started-before", 2, 2)]
    [InlineData("routine-started-after", 2, 2)]
    [InlineData("routine-already-over", 0, 0)]
    public void YieldingARoutineWaitsUntilItEnds(string how, int innerFrames, int expectedFrame)
    {
        var log = new List<string>();
        var host = NewHost();
        var other = NewHost("other");
        Routine? inner = null;
        if (how == "routine-started-before") inner = other.StartRoutine(Frames(innerFrames, log, "inner"));
        if (how == "routine-already-over") inner = other.StartRoutine(Frames(0, log, "inner"));
        IEnumerator Outer()
        {
            if (how == "iterator") yield return Frames(innerFrames, log, "inner");
            else
            {
                // Started after this one, the inner routine stands behind it in the scheduler's list.
                if (how == "routine-started-after") yield return null;
                yield return inner;
            }
            log.Add($"outer {Frame}");
        }

        var outer = host.StartRoutine(Outer());
        // The outer body reads this captured variable only after its first yield, in frame 1, so
        // assigning it here is early enough.
        if (how == "routine-started-after") inner = other.StartRoutine(Frames(innerFrames, log, "inner"));
        _t.Step(5);

        Assert.Equal($"outer {expectedFrame}", log[^1]);
        // The inner iterator writes one line per frame it waits, and the outer adds one at its
        // end.
        Assert.Equal(innerFrames + 1, log.Count);
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void YieldingAStoppedRoutineEndsTheWait()
    {
        var log = new List<string>();
        var host = NewHost();
        var inner = host.StartRoutine(Frames(100, log, "inner"));
        var resumed = new List<int>();
        host.StartRoutine(WaitOnce(inner, resumed));
        _t.Step(2);

        // The inner routine would otherwise run to frame 100. Stopped after frame 2, it logs no
        // more, and its waiter goes on in frame 3.
        inner.Stop();
        _t.Step();

        Assert.Equal([3], resumed);
        Assert.Equal(["inner 1", "inner 2"], log);
    }

    [Fact]
    public void StopRoutineAndStopAllRoutinesEndOnlyTheirOwn()
    {
        var log = new List<string>();
        var host = NewHost();
        var other = NewHost("other");
        var a = host.StartRoutine(Frames(10, log, "a"));
        var b = host.StartRoutine(Frames(10, log, "b"));
        var c = host.StartRoutine(Frames(10, log, "c"));
        var o = other.StartRoutine(Frames(10, log, "o"));
        _t.Step();

        host.StopRoutine(b);
        host.StopRoutine(o); // not its routine: ignored
        host.StopRoutine(null);
        _t.Step();
        Assert.Equal(["a 1", "b 1", "c 1", "o 1", "a 2", "c 2", "o 2"], log);

        host.StopAllRoutines();
        _t.Step();
        Assert.False(a.IsRunning || b.IsRunning || c.IsRunning);
        Assert.True(o.IsRunning);
        Assert.Equal("o 3", log[^1]);
    }

    [Fact]
    public void ARoutineCanStopItself()
    {
        var host = NewHost();
        var log = new List<string>();
        Routine? self = null;
        IEnumerator Body()
        {
            // The first yield is needed so that StartRoutine can return and self be assigned
            // before the body uses it.
            yield return null;
            // Stopping cannot break off an iterator in the middle of its code. The body runs on to
            // its next yield, which is why "after stop" is logged, and is then not resumed.
            host.StopRoutine(self);
            log.Add("after stop");
            yield return null;
            log.Add("never");
        }
        self = host.StartRoutine(Body());

        _t.Step(3);

        Assert.Equal(["after stop"], log);
        Assert.False(self.IsRunning);
    }

    [Theory]
    [InlineData("disable", true)]
    [InlineData("deactivate", false)]
    [InlineData("deactivate-parent", false)]
    [InlineData("destroy-object", false)]
    [InlineData("destroy-component", false)]
    [InlineData("move-under-template", false)]
    public void RoutinesEndWithTheirObjectButNotWithTheirBehaviour(string action, bool keepsRunning)
    {
        var parent = World.CreateObject("parent");
        var host = NewHost("host", parent.Transform);
        var log = new List<string>();
        var routine = host.StartRoutine(Frames(100, log, "r"));
        var nested = new List<string>();
        host.StartRoutine(Nest());
        IEnumerator Nest()
        {
            // Yielding an iterator nests it in the outer routine, so this checks that inner
            // iterators end together with the routine that carries them.
            yield return Frames(100, nested, "n");
        }
        _t.Step();

        switch (action)
        {
            case "disable": host.Enabled = false; break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "destroy-object": World.Destroy(host.SceneObject); break;
            case "destroy-component": World.Destroy(host); break;
            case "move-under-template": host.Transform.SetParent(World.CreateTemplate("t").Transform); break;
        }
        _t.Step(3);

        Assert.Equal(keepsRunning, routine.IsRunning);
        // One line is logged before the action and three frames follow, so a survivor has 4.
        // Deactivating or moving under a template stops at once and leaves 1. Destroy takes effect
        // later: the routine still resumes in frame 2, which makes 2.
        Assert.Equal(keepsRunning ? 4 : action.StartsWith("destroy") ? 2 : 1, log.Count);
        Assert.Equal(log.Count, nested.Count);

        // Coming back does not bring routines back.
        if (action == "deactivate") host.SceneObject.SetActive(true);
        if (action == "deactivate-parent") parent.SetActive(true);
        _t.Step();
        // Covers the reactivated cases too: a routine that has ended stays ended when its object
        // becomes active again.
        Assert.Equal(keepsRunning, routine.IsRunning);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("inactive-parent")]
    [InlineData("template")]
    [InlineData("destroyed")]
    public void StartingOnAnInactiveObjectIsAnError(string state)
    {
        Host host;
        // Four ways to get a host whose object is not active in the scene: by its own flag,
        // through its parent, as a template, or after destruction.
        switch (state)
        {
            case "inactive": host = _t.Inactive("host").AddComponent<Host>(); break;
            case "inactive-parent": host = NewHost("host", _t.Inactive("parent").Transform); break;
            case "template": host = World.CreateTemplate("host").AddComponent<Host>(); break;
            default:
                host = NewHost();
                World.Destroy(host.SceneObject);
                // Destruction is not immediate, so one frame of zero length is run to carry it out
                // before the start is tried.
                World.Step(0f);
                break;
        }
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield return null;
        }

        // The refusal is logged, not thrown. The caller gets a routine that has already ended but
        // still names its owner, and the body is not run even to its first yield.
        var routine = host.StartRoutine(Body());

        Assert.False(routine.IsRunning);
        Assert.False(ran);
        Assert.Same(host, routine.Owner);
        var entry = Assert.Single(_t.Sink.WarningsAndErrors);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains("host", entry.Message);
        _t.Step();
        Assert.False(ran);
    }

    [Fact]
    public void ADisabledBehaviourOnAnActiveObjectCanStartRoutines()
    {
        var host = NewHost();
        // Only the object's activity matters for routines. The behaviour's own Enabled flag
        // neither blocks a start nor, as the "disable" case above shows, ends a running one.
        host.Enabled = false;
        var resumed = new List<int>();

        var routine = host.StartRoutine(WaitOnce(null, resumed));
        _t.Step();

        Assert.Equal([1], resumed);
        Assert.False(routine.IsRunning);
        _t.Sink.AssertClean();
    }

    [Fact]
    public void YieldingSomethingElseIsRefusedAndEndsTheRoutine()
    {
        var host = NewHost();
        IEnumerator Body()
        {
            yield return 5;
        }

        // The bad value comes from the first yield, which is reached inside StartRoutine, so the
        // exception goes straight to the caller.
        var e = Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Body()));

        Assert.Contains("Int32", e.Message);
        _t.Step();
        // The refused routine must not stay behind in the scheduler's list.
        Assert.Equal(0, World.Routines.Count);
    }

    [Fact]
    public void AFailingRoutineEndsWithoutHarmingTheOthers()
    {
        var host = NewHost();
        var log = new List<string>();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var first = host.StartRoutine(Frames(5, log, "first"));
        var failing = host.StartRoutine(Failing());
        var last = host.StartRoutine(Frames(5, log, "last"));

        // The exception leaves World.Step and cuts the routine pass of frame 1 short, so "last",
        // which stands behind the failing one, has no entry for that frame. Both survivors resume
        // normally in frames 2 and 3.
        Assert.Throws<InvalidOperationException>(() => World.Step(TestWorld.Frame60));
        Assert.False(failing.IsRunning);
        _t.Step(2);

        Assert.True(first.IsRunning && last.IsRunning);
        Assert.Equal(["first 1", "first 2", "last 2", "first 3", "last 3"], log);
    }
}
