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
}
