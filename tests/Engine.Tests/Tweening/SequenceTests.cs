/*
 * Checks sequences, which place tweens, intervals and callbacks on one timeline and drive them
 * from a single clock. The tests build a sequence, step a World and compare values or callback
 * frames with times worked out at 60 frames a second. Appending a tween hands it over: it no
 * longer counts as active by itself and cannot be played or restarted directly. Items have to be
 * added before the sequence starts, and later tests check what is refused and what a completing
 * kill still runs.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void AppendedTweensRunInTurnEachStartingWhereThePreviousLeftOff()
    {
        var world = new World();
        var t = world.CreateObject("mover").Transform;
        var sequence = world.Tweens.Sequence()
            .Append(world.Tweens.Move(t, new(10f, 0f, 0f), 0.5f).SetEase(Ease.Linear))
            .Append(world.Tweens.Move(t, new(10f, 10f, 0f), 0.5f).SetEase(Ease.Linear));

        Assert.Equal(1f, sequence.Duration);
        Assert.Equal(1, world.Tweens.ActiveCount); // the items belong to the sequence

        world.Run(30);
        Assert.Equal(new(10f, 0f, 0f), t.Position);
        // Half way through the second move X must still be 10. Had that move read its start when
        // it was built, it would run from the origin and stand at (5, 5, 0) here.
        world.Run(15);
        Assert.True(Vector3.Distance(new(10f, 5f, 0f), t.Position) < 1e-4f, $"at {t.Position}");
        world.Run(15);
        Assert.Equal(new(10f, 10f, 0f), t.Position);
        Assert.False(sequence.IsActive);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    /// <summary>
    /// Join starts at the same time as the item before it, and the longer of the two sets the
    /// length: 0.25 + 1 = 1.25 seconds.
    /// </summary>
    [Fact]
    public void JoinedTweenRunsAlongsideTheItemBeforeIt()
    {
        var world = new World();
        float a = 0f, b = 0f;
        var sequence = world.Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(world.Tweens.Float(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear))
            .Join(world.Tweens.Float(0f, 1f, 0.5f, v => b = v).SetEase(Ease.Linear));

        Assert.Equal(1.25f, sequence.Duration);
        world.Run(15);
        Assert.Equal((0f, 0f), (a, b));
        // Frame 45 is 0.5 seconds past the interval, so the one-second tween is half done and the
        // joined one has just ended.
        world.Run(30);
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(1f, b);
        world.Run(30);
        Assert.Equal(1f, a);
    }

    /// <summary>
    /// Logs each callback with its frame. InsertCallback takes an absolute time, so although added
    /// last it fires at 0.1 seconds, frame 6. Three callbacks share frame 45 and must keep timeline
    /// order: the item's own completion, the callback after it, then the sequence's.
    /// </summary>
    [Fact]
    public void CallbacksIntervalsAndInsertedItemsFireOnceInTimeOrder()
    {
        var world = new World();
        var log = new List<(string Name, int Frame)>();
        void Mark(string name) => log.Add((name, world.Time.FrameCount));
        world.Tweens.Sequence()
            .AppendCallback(() => Mark("begin"))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("after interval"))
            .Append(world.Tweens.Float(0f, 1f, 0.25f, _ => { }).OnComplete(() => Mark("tween done")))
            .AppendCallback(() => Mark("end"))
            .InsertCallback(0.1f, () => Mark("inserted"))
            .OnComplete(() => Mark("sequence done"));

        world.Run(120);

        Assert.Equal(
            [("begin", 1), ("inserted", 6), ("after interval", 30), ("tween done", 45), ("end", 45), ("sequence done", 45)],
            log);
    }

    [Fact]
    public void PrependedIntervalDelaysEveryItem()
    {
        var world = new World();
        // No tween value here is negative, so -1 shows that the setter has not been called yet. It
        // is first called on frame 30, with the start value 0.
        float value = -1f;
        var sequence = world.Tweens.Sequence()
            .Append(world.Tweens.Float(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear))
            .PrependInterval(0.5f);

        Assert.Equal(1f, sequence.Duration);
        world.Run(29);
        Assert.Equal(-1f, value);
        world.Step(Frame);
        Assert.Equal(0f, value);
        world.Run(15);
        Assert.Equal(0.5f, value, 4);
        world.Run(15);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// An eased clock would move the callback: OutQuad passes 0.5 after about 0.29 seconds, frame
    /// 18 instead of 30.
    /// </summary>
    [Fact]
    public void SequenceRunsLinearlyWhateverItsEase()
    {
        var world = new World();
        int firedAt = 0;
        world.Tweens.Sequence()
            .InsertCallback(0.5f, () => firedAt = world.Time.FrameCount)
            .AppendInterval(1f)
            .SetEase(Ease.OutQuad);

        world.Run(60);

        Assert.Equal(30, firedAt);
    }

    /// <summary>
    /// Each pass lasts 30 frames. With Restart, one frame can both end a pass and begin the next,
    /// so 30 and 60 appear in both lists. A Yoyo pass running backward fires nothing, so the second
    /// begin comes at frame 60, when the third pass sets off forward again.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1f, "1,30,60", "30,60,90")]
    [InlineData(LoopType.Yoyo, 2, 0f, "1", "30")]
    [InlineData(LoopType.Yoyo, 3, 1f, "1,60", "30,90")]
    public void LoopingSequenceReplaysItsItemsAndFiresCallbacksOnForwardPasses(
        LoopType type, int loops, float final, string beginFrames, string endFrames)
    {
        var world = new World();
        float value = 0f;
        var begins = new List<int>();
        var ends = new List<int>();
        var sequence = world.Tweens.Sequence()
            .AppendCallback(() => begins.Add(world.Time.FrameCount))
            .Append(world.Tweens.Float(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear))
            .AppendCallback(() => ends.Add(world.Time.FrameCount))
            .SetLoops(loops, type);

        world.Run(40);
        // Frame 40 is 10 frames into the second pass: 1/3 when it restarts, 1 - 1/3 = 2/3 when it
        // runs back.
        Assert.Equal(type == LoopType.Restart ? 1f / 3f : 2f / 3f, value, 3);

        // Brings the total to 30 frames more than the loops need, to show that nothing fires after
        // the end.
        world.Run(30 * loops - 40 + 30);
        Assert.Equal(final, value);
        Assert.Equal(beginFrames, string.Join(",", begins));
        Assert.Equal(endFrames, string.Join(",", ends));
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void ItemsAreDrivenOnlyByTheirSequence()
    {
        var world = new World();
        float value = 0f;
        var item = world.Tweens.Float(0f, 1f, 1f, v => value = v);
        var sequence = world.Tweens.Sequence().Append(item);
        // With the sequence paused its item must stand still too, as nothing else advances it.
        sequence.Pause();

        world.Run(30);

        Assert.Equal(0f, value);
        Assert.Throws<InvalidOperationException>(() => item.Restart());
        Assert.Throws<InvalidOperationException>(() => item.Play());

        sequence.Play();
        world.Run(60);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// An unsuitable item gives ArgumentException: one that loops endlessly, one already in a
    /// sequence, one already running, or the sequence itself. Adding to a sequence that has started
    /// gives InvalidOperationException.
    /// </summary>
    [Fact]
    public void SequenceRefusesItemsItCannotPlace()
    {
        var world = new World();
        var started = world.Tweens.Sequence().AppendInterval(1f);
        var endless = world.Tweens.Float(0f, 1f, 1f, _ => { }).SetLoops(-1);
        var placed = world.Tweens.Float(0f, 1f, 1f, _ => { });
        world.Tweens.Sequence().Append(placed);
        var running = world.Tweens.Float(0f, 1f, 1f, _ => { });
        // This step sets started and running going. The sequence that receives the items is
        // created after it, so that it is still open to additions.
        world.Step(Frame);
        var sequence = world.Tweens.Sequence();

        Assert.Throws<ArgumentException>(() => sequence.Append(endless));
        Assert.Throws<ArgumentException>(() => sequence.Append(placed));
        Assert.Throws<ArgumentException>(() => sequence.Append(running));
        Assert.Throws<ArgumentException>(() => sequence.Append(sequence));
        Assert.Throws<InvalidOperationException>(() => started.AppendInterval(1f));
    }

    /// <summary>
    /// Ten frames in, the first tween is still playing. Completing must bring it to its end value,
    /// pass over the interval and fire both callbacks in timeline order, then OnComplete and last
    /// OnKill.
    /// </summary>
    [Fact]
    public void KillingASequenceWithCompleteRunsTheRemainingItemsAndCallbacksInOrder()
    {
        var world = new World();
        var log = new List<string>();
        float value = 0f;
        var sequence = world.Tweens.Sequence()
            .Append(world.Tweens.Float(0f, 1f, 0.5f, v => value = v))
            .AppendCallback(() => log.Add("first"))
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("second"))
            .OnComplete(() => log.Add("done"))
            .OnKill(() => log.Add("killed"));
        world.Run(10);

        sequence.Kill(complete: true);

        Assert.Equal(["first", "second", "done", "killed"], log);
        Assert.Equal(1f, value);
    }
}
