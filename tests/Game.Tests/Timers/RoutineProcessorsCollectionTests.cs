/*
 * Runs the routines built by RoutineProcessorsCollection on a bare Host component and counts how
 * often their actions fire as the world is stepped. A routine does nothing until StartRoutine
 * takes it, and then its wait decides the frame in which the action runs.
 */
using Engine.Timing;
using Zestra.Core;

namespace Game.Tests.Timers;

public class RoutineProcessorsCollectionTests
{
    [Fact]
    public void GameTimeWaitsFollowTheScaleAndRealTimeWaitsDoNot()
    {
        using var test = new GameTestWorld();
        var host = test.World.CreateObject("Host").AddComponent<Host>();
        test.World.Time.TimeScale = 0.5f;
        int game = 0, real = 0;
        host.StartRoutine(RoutineProcessorsCollection.InvokeAfter(1f, () => game++));
        host.StartRoutine(RoutineProcessorsCollection.InvokeAfterRealtime(1f, () => real++));

        test.Step(59);
        Assert.Equal((0, 0), (game, real));
        // 61 frames is just over one real second but only about 0.51 s of game time at half scale,
        // so the game action needs some 120 frames.
        test.Step(2);
        Assert.Equal((0, 1), (game, real));
        test.Step(60);
        Assert.Equal((1, 1), (game, real));
        // Another full game second passes, which would show up any action that repeats.
        test.Step(120);
        Assert.Equal((1, 1), (game, real));
    }

    [Fact]
    public void AnyWaitOrConditionCanComeFirst()
    {
        using var test = new GameTestWorld();
        var host = test.World.CreateObject("Host").AddComponent<Host>();
        bool open = false;
        var calls = new List<string>();
        host.StartRoutine(RoutineProcessorsCollection.InvokeAfter(new WaitUntil(() => open), () => calls.Add("until")));
        host.StartRoutine(RoutineProcessorsCollection.InvokeAfter((Wait)new WaitSeconds(0.1f), () => calls.Add("seconds")));
        host.StartRoutine(RoutineProcessorsCollection.InvokeAfter(WaitPhysicsStep.Instance, () => calls.Add("physics")));

        test.Step(10);
        // The physics wait was started last yet comes first, so the order follows the waits and
        // not the starts.
        Assert.Equal(new[] { "physics", "seconds" }, calls);
        open = true;
        test.Step(2);
        Assert.Equal(new[] { "physics", "seconds", "until" }, calls);
    }

    [Fact]
    public void TheActionRunsNothingUntilTheRoutineIsStarted()
    {
        int calls = 0;
        var routine = RoutineProcessorsCollection.InvokeAfter(0f, () => calls++);
        Assert.Equal(0, calls);
        // The null must be refused by the call itself; a check inside an iterator body would wait
        // for the first step.
        Assert.Throws<ArgumentNullException>(() => RoutineProcessorsCollection.InvokeAfter(1f, null!));
        using var test = new GameTestWorld();
        test.World.CreateObject("Host").AddComponent<Host>().StartRoutine(routine);
        test.Step();
        Assert.Equal(1, calls);
    }
}
