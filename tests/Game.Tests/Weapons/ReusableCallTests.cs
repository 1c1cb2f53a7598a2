namespace Game.Tests.Weapons;

[Collection(GameStaticsCollection.Name)]
public sealed class ReusableCallTests
{
    /// <summary>
    /// Each start is made once the previous call has fired; a kept call restarted for a delay it served before
    /// must count that delay again from its start, and a call for a third delay must not disturb the timing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 2f, 1f, 2f })]
    [InlineData(new[] { 2f, 2f, 2f })]
    [InlineData(new[] { 1f, 2f, 0.5f, 1f, 2f })]
    [InlineData(new[] { 0f, 1f, 0f })]
    public void Every_start_fires_once_after_its_own_delay_whatever_the_delays_before(float[] delays)
    {
        using var test = new GameTestWorld();
        var world = test.World;
        int fired = 0;
        var call = new ReusableCall(new object(), () => fired++, realTime: false);
        for (int i = 0; i < delays.Length; i++)
        {
            call.Start(world.Tweens, delays[i]);
            Assert.True(call.IsPending);
            // It counts from the next frame and fires in the frame its delay is reached: not one frame earlier.
            int due = (int)MathF.Ceiling(delays[i] / GameTestWorld.Frame60 - 0.01f);
            test.Step(Math.Max(0, due - 1));
            Assert.Equal(i, fired);
            test.Step(2);
            Assert.Equal(i + 1, fired);
            Assert.False(call.IsPending);
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    public void A_start_over_a_pending_call_replaces_it_and_a_cancel_fires_nothing(float first, float second)
    {
        using var test = new GameTestWorld();
        int fired = 0;
        var call = new ReusableCall(new object(), () => fired++, realTime: false);
        call.Start(test.World.Tweens, first);
        test.Step(30);
        call.Start(test.World.Tweens, second);
        test.Step((int)(second * 60f) + 2);
        Assert.Equal(1, fired);

        call.Start(test.World.Tweens, first);
        test.Step(10);
        call.Cancel();
        Assert.False(call.IsPending);
        test.Step(240);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Calls are shared through the tween service's free list: one that fired or was cancelled is handed to the
    /// next start anywhere, so a later cancel or check through the old call must not reach that new use.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_call_that_fired_or_was_cancelled_does_not_reach_the_next_use_of_its_tween(bool fireFirst)
    {
        using var test = new GameTestWorld();
        var tweens = test.World.Tweens;
        tweens.Recycled.AddDelayedCalls(1);
        int firedA = 0, firedB = 0;
        var a = new ReusableCall(new object(), () => firedA++, realTime: false);
        var b = new ReusableCall(new object(), () => firedB++, realTime: true);
        a.Start(tweens, 0.5f);
        if (fireFirst) test.Step(40);
        else a.Cancel();
        test.Step(1);
        Assert.Equal(fireFirst ? 1 : 0, firedA);

        b.Start(tweens, 0.5f);
        Assert.False(a.IsPending);
        a.Cancel();
        Assert.True(b.IsPending);
        test.Step(40);
        Assert.Equal(1, firedB);
        Assert.Equal(fireFirst ? 1 : 0, firedA);
    }

    [Fact]
    public void Added_delayed_calls_wait_on_the_free_list_and_serve_starts_without_making_more()
    {
        using var test = new GameTestWorld();
        var recycled = test.World.Tweens.Recycled;
        int before = recycled.FreeCount;
        recycled.AddDelayedCalls(3);
        Assert.Equal(before + 3, recycled.FreeCount);
        var calls = new ReusableCall[3];
        for (int i = 0; i < calls.Length; i++)
        {
            calls[i] = new ReusableCall(new object(), () => { }, realTime: false);
            calls[i].Start(test.World.Tweens, 1f);
        }
        Assert.Equal(before, recycled.FreeCount);
        test.Step(70);
        Assert.Equal(before + 3, recycled.FreeCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => recycled.AddDelayedCalls(-1));
    }
}
