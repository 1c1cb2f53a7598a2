/*
 * Checks TimeController, which moves a world's time scale to a target over real time or holds it
 * for a freeze. Each test builds a Fixture with its own world and Host, starts a change or a
 * freeze, steps frames of 1/60 s and compares the scale with the value worked out for that frame.
 * A world has one running change at a time, and a later one replaces it, while freezes run as
 * ordinary routines beside it.
 */
using Engine;
using Engine.Rendering;
using Zestra.Core;

namespace Game.Tests.Timers;

[Collection(GameStaticsCollection.Name)]
public class TimeControllerTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Test = new GameTestWorld();
            Host = Test.World.CreateObject("Host").AddComponent<Host>();
            // One frame first, so the real delta a routine reads when it starts is a frame's.
            Test.Step();
        }

        public GameTestWorld Test { get; }
        public Host Host { get; }
        public Engine.Timing.Time Time => Test.World.Time;

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void ALinearChangeRunsInRealTimeAndCompletesOnce()
    {
        using var f = new Fixture();
        int completed = 0;
        TimeController.ChangeTimeScale(f.Host, 0.2f, 1f, () => completed++);
        // Starting a timed change leaves the scale alone; it first moves on a later frame.
        Assert.Equal(1f, f.Time.TimeScale);

        f.Test.Step(30);
        // Halfway through the second the scale is 1 - 0.8 * 0.5 = 0.6. Counted in game time the
        // change would lag behind this, since it slows the very clock it would be using.
        Assert.Equal(0.6f, f.Time.TimeScale, 2);
        Assert.Equal(0, completed);

        f.Test.Step(31);
        // Compared without tolerance, because the change must end on the target itself and not on
        // a value near it.
        Assert.Equal(0.2f, f.Time.TimeScale);
        Assert.Equal(1, completed);
        f.Test.Step(10);
        Assert.Equal(0.2f, f.Time.TimeScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void AChangeWithoutDurationCompletesAtOnce()
    {
        using var f = new Fixture();
        int completed = 0;
        TimeController.ChangeTimeScale(f.Host, 0.5f, 0f, () => completed++);
        // No frame is stepped here, so both the new scale and the callback have to happen inside
        // the call.
        Assert.Equal(0.5f, f.Time.TimeScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ANewChangeStopsTheRunningOneAndStartsFromTheScaleReached()
    {
        using var f = new Fixture();
        int firstCompleted = 0;
        TimeController.ChangeTimeScale(f.Host, 0f, 1f, () => firstCompleted++);
        f.Test.Step(30);
        float reached = f.Time.TimeScale;
        Assert.Equal(0.5f, reached, 2);

        TimeController.ChangeTimeScale(f.Host, 1f, 1f);
        // The replacement begins at the scale reached, about 0.5, without a jump, and halfway to 1
        // it stands at about 0.75.
        Assert.Equal(reached, f.Time.TimeScale);
        f.Test.Step(30);
        Assert.Equal(reached + 0.5f * (1f - reached), f.Time.TimeScale, 2);
        f.Test.Step(40);
        Assert.Equal(1f, f.Time.TimeScale);
        // A change that is replaced never reports completion, so callers cannot count on the
        // callback running.
        Assert.Equal(0, firstCompleted);
    }

    // Two components, each changing the scale: the change started last wins, whoever started either.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void TheLatestChangeWinsWhicheverComponentStartedIt(float returnDuration)
    {
        using var f = new Fixture();
        var other = f.Test.World.CreateObject("Other").AddComponent<Host>();
        int slowMotionCompleted = 0;
        TimeController.ChangeTimeScale(f.Host, 0.2f, 2f, () => slowMotionCompleted++);
        f.Test.Step(30);
        // A quarter of the 2 s has passed: 1 - 0.8 * 0.25 = 0.8.
        Assert.Equal(0.8f, f.Time.TimeScale, 2);

        // With a duration of 0 this call sets the scale at once, and it must still stop the slow
        // motion, which would otherwise overwrite the 1 on the next frame.
        TimeController.ChangeTimeScale(other, 1f, returnDuration);
        f.Test.Step(40);
        Assert.Equal(1f, f.Time.TimeScale);
        // Long after the slow motion would have ended, it has not come back.
        f.Test.Step(120);
        Assert.Equal(1f, f.Time.TimeScale);
        Assert.Equal(0, slowMotionCompleted);
        Assert.False(TimeController.IsChanging(f.Test.World));
    }

    [Fact]
    public void AChangeRunsToItsEndWhenTheComponentThatStartedItGoesAway()
    {
        using var f = new Fixture();
        int completed = 0;
        TimeController.ChangeTimeScale(f.Host, 0.25f, 0.5f, () => completed++);
        f.Test.Step(10);
        // The host goes inactive after 10 of the change's 30 frames, so the rest cannot depend on
        // a routine that stops with the host.
        f.Host.SceneObject.SetActive(false);
        f.Test.Step(30);
        Assert.Equal(0.25f, f.Time.TimeScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void EachWorldKeepsItsOwnChange()
    {
        using var f = new Fixture();
        using var g = new Fixture();
        TimeController.ChangeTimeScale(f.Host, 0.5f, 0.5f);
        TimeController.ChangeTimeScale(g.Host, 0f, 1f);
        Assert.True(TimeController.IsChanging(f.Test.World));
        Assert.True(TimeController.IsChanging(g.Test.World));
        // The worlds are stepped separately, each for longer than its own change: 40 frames for
        // 0.5 s and 70 for 1 s.
        f.Test.Step(40);
        g.Test.Step(70);
        Assert.Equal(0.5f, f.Time.TimeScale);
        Assert.Equal(0f, g.Time.TimeScale);
    }

    [Fact]
    public void ACurveShapesTheChangeAndIsClampedToTheWay()
    {
        using var f = new Fixture();
        var curve = new Curve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1.5f), new CurveKey(1f, 1f)) { Interpolation = CurveInterpolation.Linear };
        TimeController.ChangeTimeScale(f.Host, 0f, curve, 1f);
        f.Test.Step(15);
        // At a quarter of the time the line from 0 to 1.5 gives 0.75 of the way from 1 to 0.
        Assert.Equal(1f - 0.75f, f.Time.TimeScale, 2);
        // Past the middle the curve goes above 1; the scale stays at the target.
        f.Test.Step(20);
        // At frame 35 the curve gives about 1.42, which unclamped would ask for a scale of about
        // -0.42.
        Assert.Equal(0f, f.Time.TimeScale);
    }

    [Fact]
    public void BadScalesAreRefusedBeforeAnythingChanges()
    {
        using var f = new Fixture();
        // A valid change is running first, so reaching 0.5 at the end shows that the refused calls
        // did not disturb it.
        TimeController.ChangeTimeScale(f.Host, 0.5f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeController.ChangeTimeScale(f.Host, -1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeController.ChangeTimeScale(f.Host, 0.5f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeController.TimeFreezeProcess(f.Test.World, float.PositiveInfinity, 3));
        f.Test.Step(70);
        Assert.Equal(0.5f, f.Time.TimeScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void AFrameFreezeHoldsTheScaleForItsFrames(int frames)
    {
        using var f = new Fixture();
        // An int selects the freeze counted in frames, a float the one counted in seconds. The
        // scale is set as soon as the routine starts, and with 0 frames it is already back at 1
        // without a step.
        f.Host.StartRoutine(TimeController.TimeFreezeProcess(f.Test.World, 0f, frames));
        for (int i = 0; i < frames; i++)
        {
            Assert.Equal(0f, f.Time.TimeScale);
            f.Test.Step();
        }
        Assert.Equal(1f, f.Time.TimeScale);
    }

    [Fact]
    public void ARealTimeFreezeIgnoresTheScaleItSets()
    {
        using var f = new Fixture();
        f.Host.StartRoutine(TimeController.TimeFreezeProcess(f.Test.World, 0f, 0.5f));
        f.Test.Step(29);
        // At scale 0 game time stands still, so a wait counted in it would never end; 29 frames is
        // 0.48 s of real time and 31 is 0.52 s.
        Assert.Equal(0f, f.Time.TimeScale);
        f.Test.Step(2);
        Assert.Equal(1f, f.Time.TimeScale);
    }

    [Fact]
    public void AFreezeIsNotStoppedByAChange()
    {
        using var f = new Fixture();
        f.Host.StartRoutine(TimeController.TimeFreezeProcess(f.Test.World, 0f, 5));
        TimeController.ChangeTimeScale(f.Host, 0.5f, 0f);
        f.Test.Step(6);
        // The change sets 0.5 during the freeze, but the freeze still runs its 5 frames and writes
        // 1 over it.
        Assert.Equal(1f, f.Time.TimeScale);
    }

    [Fact]
    public void ResetTimeScaleSetsOne()
    {
        using var f = new Fixture();
        f.Time.TimeScale = 0.1f;
        TimeController.ResetTimeScale(f.Test.World);
        Assert.Equal(1f, f.Time.TimeScale);
    }
}
