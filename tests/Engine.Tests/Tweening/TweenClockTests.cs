/*
 * Checks which clock drives a tween. Game time is scaled by Time.TimeScale, while tweens and
 * delayed calls marked as real time ignore it. The tests set the scale, step a World by whole
 * frames and compare how far each kind has come. For a sequence, the choice is made on the
 * sequence and covers its items.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenClockTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void GameTimeFollowsTheTimeScaleAndRealTimeIgnoresIt(float scale)
    {
        var world = new World();
        world.Time.TimeScale = scale;
        float game = 0f, real = 0f;
        bool gameCall = false, realCall = false;
        world.Tweens.Float(0f, 1f, 1f, v => game = v).SetEase(Ease.Linear);
        world.Tweens.Float(0f, 1f, 1f, v => real = v).SetEase(Ease.Linear).SetRealTime();
        world.Tweens.DelayedCall(0.5f, () => gameCall = true);
        world.Tweens.DelayedCall(0.5f, () => realCall = true, realTime: true);

        world.Run(30);
        Assert.Equal(0.5f, real, 4);
        Assert.Equal(0.5f * scale, game, 4);
        Assert.True(realCall);
        // At scale 0.5 only 0.25 seconds of game time have passed by now, so the game-time call is
        // not due. It fires by frame 60 at that scale, and never at scale 0.
        Assert.False(gameCall);

        world.Run(30);
        Assert.Equal(1f, real);
        Assert.Equal(scale, game, 4);
        Assert.Equal(scale > 0f, gameCall);
    }

    [Fact]
    public void DelayedCallFiresOnceAfterItsSeconds()
    {
        var world = new World();
        int calls = 0;
        world.Tweens.DelayedCall(0.5f, () => calls++);

        // The call is due on frame 30, so frame 29 must still be silent.
        world.Run(29);
        Assert.Equal(0, calls);
        world.Step(Frame);
        Assert.Equal(1, calls);
        world.Run(60);
        Assert.Equal(1, calls);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    /// <summary>
    /// A plain kill drops the pending call, while killing with complete runs it at once.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void KilledDelayedCallRunsOnlyWhenCompleted(bool complete, int expectedCalls)
    {
        var world = new World();
        int calls = 0;
        var call = world.Tweens.DelayedCall(1f, () => calls++);
        world.Run(10);

        call.Kill(complete);
        world.Run(100);

        Assert.Equal(expectedCalls, calls);
    }

    /// <summary>
    /// The inner tween is not marked as real time itself; it advances at scale 0 because its
    /// sequence does.
    /// </summary>
    [Fact]
    public void ARealTimeSequenceDrivesItsItemsWhileTheGameIsFrozen()
    {
        var world = new World();
        world.Time.TimeScale = 0f;
        float value = 0f;
        int calls = 0;
        world.Tweens.Sequence()
            .Append(world.Tweens.Float(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetRealTime();

        world.Run(15);
        Assert.Equal(0.5f, value, 4);
        world.Run(15);
        Assert.Equal((1f, 1), (value, calls));
    }

    /// <summary>
    /// The game tween covers 0.5, then another 0.5 at half rate, giving 0.75. The new scale must
    /// not alter progress already made.
    /// </summary>
    [Fact]
    public void ChangingTheTimeScaleMidwayChangesTheRateOfGameTimeTweensOnly()
    {
        var world = new World();
        float game = 0f, real = 0f;
        world.Tweens.Float(0f, 1f, 1f, v => game = v).SetEase(Ease.Linear);
        world.Tweens.Float(0f, 1f, 1f, v => real = v).SetEase(Ease.Linear).SetRealTime();

        world.Run(30);
        world.Time.TimeScale = 0.5f;
        world.Run(30);

        Assert.Equal(0.75f, game, 4);
        Assert.Equal(1f, real);
    }
}
