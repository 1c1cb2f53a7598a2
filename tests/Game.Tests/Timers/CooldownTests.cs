/*
 * Checks that Cooldown measures itself against its world's game time, by stepping a new
 * GameTestWorld and reading the cooldown between steps. Sixty steps make one second at scale 1, so
 * most waits are tested a step short of the target and a step past it. CountingCooldown is a probe
 * that shows which Reset overload ends up in the virtual one.
 */
using Zestra.Core;

namespace Game.Tests.Timers;

public class CooldownTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(-3f)]
    public void AFreshCooldownIsFinishedOnceTheGameHasRunItsTime(float initialTime)
    {
        using var test = new GameTestWorld();
        var cooldown = new Cooldown(test.World.Time, 2f, initialTime);
        Assert.Equal(0f, cooldown.ResetTime_);
        // 119 steps is about 1.98 s and 121 about 2.02 s, so rounding in the summed frame times
        // cannot decide the result.
        test.Step(119);
        Assert.False(cooldown._Finished);
        test.Step(2);
        Assert.True(cooldown._Finished);
    }

    [Fact]
    public void AResetCountsAgainInGameTime()
    {
        using var test = new GameTestWorld();
        ICooldown cooldown = new Cooldown(test.World.Time, 2f, 0f);
        test.Step(150);
        cooldown.Reset();
        Assert.False(cooldown._Finished);
        test.World.Time.TimeScale = 0.5f;
        // At half scale a step adds 1/120 s, so the 2 s target takes 240 steps counted from the
        // reset.
        test.Step(239);
        Assert.False(cooldown._Finished);
        test.Step(2);
        Assert.True(cooldown._Finished);
    }

    [Fact]
    public void FinishMakesItFinishedAtOnceWithNoTimeLeft()
    {
        using var test = new GameTestWorld();
        var cooldown = new Cooldown(test.World.Time, 2f, 0f);
        test.Step(7);
        cooldown.Reset();
        test.Step(13);
        Assert.False(cooldown._Finished);
        cooldown.Finish();
        Assert.True(cooldown._Finished);
        Assert.Equal(0f, cooldown.GetTimeLeft());
        Assert.Equal(2f, cooldown.GetElapsedTime());
        test.Step(30);
        // Nothing is clamped after the finish: 30 more steps take the time left to -0.5 and the
        // elapsed time to 2.5.
        Assert.Equal(-0.5f, cooldown.GetTimeLeft(), 4);
        Assert.Equal(2.5f, cooldown.GetElapsedTime(), 4);
    }

    [Fact]
    public void ResetWithANewTargetUsesIt()
    {
        using var test = new GameTestWorld();
        var cooldown = new Cooldown(test.World.Time, 2f, 0f);
        test.Step(60);
        cooldown.Reset(0.5f);
        Assert.Equal(0.5f, cooldown.TargetElapsedTime);
        Assert.Equal(1f, cooldown.ResetTime_, 4);
        Assert.Equal(0.5f, cooldown.GetTimeLeft(), 4);
        test.Step(31);
        Assert.True(cooldown._Finished);

        // Finished follows the current target: about 0.52 s has passed, which is beyond 0.5 but
        // not beyond 10.
        cooldown.TargetElapsedTime = 10f;
        Assert.False(cooldown._Finished);
    }

    private sealed class CountingCooldown : Cooldown
    {
        public CountingCooldown(Engine.Timing.Time time) : base(time, 1f, 0f) { }
        public int Resets;
        public override void Reset()
        {
            Resets++;
            base.Reset();
        }
    }

    [Fact]
    public void ResetWithATargetGoesThroughTheOverridableReset()
    {
        using var test = new GameTestWorld();
        var cooldown = new CountingCooldown(test.World.Time);
        cooldown.Reset(3f);
        Assert.Equal(1, cooldown.Resets);
        Assert.Equal(3f, cooldown.TargetElapsedTime);
    }
}
