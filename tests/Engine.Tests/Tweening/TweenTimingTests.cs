/*
 * Pins down when tweens start, step, loop and end, counted in whole frames of a sixtieth of a
 * second. Most tests stop one frame short of the expected end, check that nothing has completed,
 * then take the last step and check the exact final value. Linear easing keeps the values in
 * between easy to work out.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTimingTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Durations that are no whole number of frames round up: 0.01 s is 0.6 of a frame and takes 1.
    /// A zero duration also needs one step to reach its end.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0.3f, 18)]
    [InlineData(0.1f, 6)]
    [InlineData(0.75f, 45)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 1)]
    public void ReachesExactlyItsEndAfterDurationTimesSixtyFramesRoundedUp(float duration, int frames)
    {
        var world = new World();
        // From 0.7 to 0.1, 0.7 + (0.1 - 0.7) rounds to 0.10000002: only an exact end passes.
        float value = 0.7f;
        int completions = 0;
        var tween = world.Tweens.To(() => value, v => value = v, 0.1f, duration)
            .SetEase(Ease.Linear)
            .OnComplete(() => completions++);

        world.Run(frames - 1);
        Assert.Equal(0, completions);
        // With a single frame no step has run yet, so the value is still 0.7 and lies outside this
        // range.
        if (frames > 1) Assert.InRange(value, 0.10001f, 0.69999f);

        world.Step(Frame);
        Assert.Equal(0.1f, value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void DelayComesBeforeTheStartValueIsRead()
    {
        var world = new World();
        float value = 0f;
        world.Tweens.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);

        world.Run(14);
        Assert.Equal(0f, value);
        value = 4f; // moved by something else during the delay
        // The delay ends at frame 15, so frame 30 is half way through the tween. It reads 4 as its
        // start, and half way from 4 to 10 is 7; a start read at creation would give 5.
        world.Run(16);
        Assert.Equal(7f, value, 4);
        world.Run(15);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void TweenCreatedDuringAFrameTakesItsFirstStepInTheNext()
    {
        var world = new World();
        float value = 0f;
        ValueTween<float>? late = null;
        world.Tweens.DelayedCall(0.5f, () =>
            late = world.Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear));

        world.Run(30);
        Assert.NotNull(late);
        Assert.Equal(0f, value);

        // The call fires in frame 30. After 29 more frames the new tween stands at 29/30, about
        // 0.967; had it also stepped in the frame that created it, it would already be at 1.
        world.Run(29);
        Assert.InRange(value, 0.9f, 0.99999f);
        world.Step(Frame);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void TweensAdvanceInCreationOrder()
    {
        var world = new World();
        var order = new List<string>();
        world.Tweens.Float(0f, 1f, 1f, _ => order.Add("first"));
        world.Tweens.Float(0f, 1f, 1f, _ => order.Add("second"));
        world.Tweens.Float(0f, 1f, 1f, _ => order.Add("third"));

        world.Run(2);

        Assert.Equal(["first", "second", "third", "first", "second", "third"], order);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void LoopsRepeatTheCyclesAndCompleteOnce(LoopType type, int loops, float final)
    {
        var world = new World();
        float value = 0f;
        int completions = 0;
        world.Tweens.Float(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear)
            .SetLoops(loops, type).OnComplete(() => completions++);

        world.Run(40); // a third of the way into the second cycle
        // Forty frames are one cycle of 30 and 10 of the next. Restart climbs again to 1/3, while
        // Yoyo comes down from 1 to 2/3.
        Assert.Equal(type == LoopType.Restart ? 1f / 3f : 2f / 3f, value, 3);

        // Together with the 40 frames above this makes 30 * loops - 1, one frame before the end.
        world.Run(30 * loops - 41);
        Assert.Equal(0, completions);
        world.Step(Frame);
        Assert.Equal(final, value);
        Assert.Equal(1, completions);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void EndlessLoopsNeverCompleteUntilAskedTo()
    {
        var world = new World();
        float value = 0f;
        int completions = 0;
        var tween = world.Tweens.Float(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);

        world.Run(30 * 9 + 15); // half way back in the tenth cycle
        Assert.Equal(0.5f, value, 3);
        Assert.True(tween.IsPlaying);

        // Even cycles of a yoyo run from 1 back to 0, so completing in the tenth lands on 0, not
        // on the tween's end value of 1.
        tween.Complete(); // ends the cycle it is in
        Assert.Equal(0f, value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }
}
