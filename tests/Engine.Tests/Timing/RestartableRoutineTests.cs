/*
 * Checks how RestartRoutine runs a stepped body again on a Routine handle that a behaviour already
 * holds. Each test starts a body with a null handle, steps the world some frames, then passes the
 * returned handle back in. Results are read from "step@frame" log entries and from the handle's
 * identity and IsRunning. The cases cover a finished run, a run under way, a waiter, a call from
 * inside the body, another owner and an inactive object.
 */
using System.Collections;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Tests.Timing;

public class RestartableRoutineTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test begins with its own
    /// world at frame 0.
    /// </summary>
    private readonly TestWorld _t = new();
    private World World => _t.World;

    private sealed class Host : Behaviour;

    /// <summary>Logs each step with its frame and waits a frame between them; three steps then the end.</summary>
    private sealed class Steps(World world, List<string> log) : RoutineSteps
    {
        /// <summary>
        /// Rises once per run, the first included, so a start followed by a restart gives 2.
        /// </summary>
        public int Resets;

        protected override void OnReset() => Resets++;

        protected override bool Step(int step, out object? wait)
        {
            log.Add($"{step}@{world.Time.FrameCount}");
            wait = null;
            // Step 2 still logs before it returns false, so a full run leaves exactly the entries
            // 0, 1 and 2.
            return step < 2;
        }
    }

    private Host NewHost() => World.CreateObject("host").AddComponent<Host>();

    [Fact]
    public void ARestartRunsTheBodyFromItsFirstStepOnTheSameRoutine()
    {
        var host = NewHost();
        var log = new List<string>();
        var body = new Steps(World, log);
        var routine = host.RestartRoutine(null, body);
        _t.Step(5);
        Assert.False(routine.IsRunning);

        // The first run ended in frame 2 and the world stands at frame 5, so "0@5" shows that step
        // 0 runs inside this call.
        var again = host.RestartRoutine(routine, body);

        Assert.Same(routine, again);
        Assert.True(again.IsRunning);
        _t.Step(5);
        Assert.Equal(new[] { "0@0", "1@1", "2@2", "0@5", "1@6", "2@7" }, log);
        Assert.Equal(2, body.Resets);
    }

    [Fact]
    public void RestartingARunningRoutineStopsTheRunUnderWay()
    {
        var host = NewHost();
        var log = new List<string>();
        var body = new Steps(World, log);
        var routine = host.RestartRoutine(null, body);
        _t.Step(1);
        // Both "1@1" and "0@1" belong to frame 1: the old run had resumed before the restart, and
        // its "2@2" must not appear.
        host.RestartRoutine(routine, body);
        _t.Step(5);

        Assert.Equal(new[] { "0@0", "1@1", "0@1", "1@2", "2@3" }, log);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, World.Routines.Count);
    }

    [Fact]
    public void AWaiterOfTheEarlierRunIsReleasedByTheRestart()
    {
        var host = NewHost();
        var log = new List<string>();
        var body = new Steps(World, log);
        var routine = host.RestartRoutine(null, body);
        int released = -1;
        IEnumerator Waiter()
        {
            yield return routine;
            released = World.Time.FrameCount;
        }
        host.StartRoutine(Waiter());
        _t.Step(1);
        // The second run lasts until frame 3, so a release in frame 2 shows that the waiter is
        // tied to the run it began waiting on, not to IsRunning, which is true again here.
        host.RestartRoutine(routine, body);
        Assert.True(routine.IsRunning);
        _t.Step(1);

        Assert.Equal(2, released);
    }

    [Fact]
    public void RestartingFromInsideItsOwnBodyMakesANewRoutine()
    {
        var host = NewHost();
        var log = new List<string>();
        Routine? own = null, restarted = null;
        var inner = new Steps(World, log);
        // The lambda reads own only when called. Step 0 runs while own is still null, which is why
        // SelfRestart waits for step 1.
        var outer = new SelfRestart(() => restarted = host.RestartRoutine(own, inner));
        own = host.RestartRoutine(null, outer);
        _t.Step(1);

        Assert.NotNull(restarted);
        Assert.NotSame(own, restarted);
        Assert.False(own.IsRunning);
        Assert.True(restarted!.IsRunning);
        _t.Step(3);
        Assert.Equal(new[] { "0@1", "1@2", "2@3" }, log);
    }

    private sealed class SelfRestart(Action restart) : RoutineSteps
    {
        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 1) restart();
            return step < 3;
        }
    }

    [Fact]
    public void ARoutineOfAnotherBehaviourIsNotTakenOver()
    {
        var a = NewHost();
        var b = NewHost();
        var log = new List<string>();
        var theirs = a.RestartRoutine(null, new Steps(World, log));

        var mine = b.RestartRoutine(theirs, new Steps(World, log));

        Assert.NotSame(theirs, mine);
        Assert.Same(b, mine.Owner);
    }

    [Fact]
    public void RestartingOnAnInactiveObjectLogsAndLeavesTheRoutineEnded()
    {
        var host = NewHost();
        var log = new List<string>();
        var body = new Steps(World, log);
        var routine = host.RestartRoutine(null, body);
        // Deactivation ends the run after "0@0", and the refused restart adds no entry.
        host.SceneObject.SetActive(false);

        var again = host.RestartRoutine(routine, body);

        Assert.Same(routine, again);
        Assert.False(again.IsRunning);
        Assert.Contains(_t.Sink.Entries, e => e.Message.Contains("Cannot start a routine"));
        Assert.Equal(new[] { "0@0" }, log);
    }
}
