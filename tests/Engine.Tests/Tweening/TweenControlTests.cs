/*
 * Checks the calls that steer a tween after it is created: kill, complete, pause, play, restart,
 * changing its values, and killing by target. Each test steps a World to a known point, makes the
 * call and compares the value with one worked out by hand, mostly on a Linear ease so that value
 * and time stay proportional. A tween made with To has a getter that supplies its start value, and
 * several tests depend on when that getter is read. The last tests cover the rotation, transform
 * and int helpers.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenControlTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Killed half way, the tween either keeps 0.5 or jumps to 1 and fires OnComplete ahead of
    /// OnKill. The count of setter calls is taken right after the kill to prove that nothing writes
    /// the value later.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, "kill")]
    [InlineData(true, 1f, "complete,kill")]
    public void KillLeavesTheValueOrCompletesFirst(bool complete, float expected, string callbacks)
    {
        var world = new World();
        float value = 0f;
        int sets = 0;
        var fired = new List<string>();
        var tween = world.Tweens.Float(0f, 1f, 1f, v => { value = v; sets++; }).SetEase(Ease.Linear)
            .OnComplete(() => fired.Add("complete"))
            .OnKill(() => fired.Add("kill"));
        world.Run(30);

        tween.Kill(complete);
        int setsAtKill = sets;
        world.Run(60);

        Assert.Equal(expected, value, 4);
        Assert.Equal(setsAtKill, sets);
        Assert.Equal(callbacks, string.Join(",", fired));
        Assert.False(tween.IsActive);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    /// <summary>
    /// During the delay the tween has not begun. Completing it must still read the getter first, so
    /// that StartValue holds 3 and not a default.
    /// </summary>
    [Fact]
    public void CompletingATweenStillInItsDelayReadsItsStartAndLandsOnTheEnd()
    {
        var world = new World();
        float value = 3f;
        var tween = world.Tweens.To(() => value, v => value = v, 8f, 1f).SetDelay(1f);
        world.Run(10);

        tween.Kill(complete: true);

        Assert.Equal(8f, value);
        Assert.Equal(3f, tween.StartValue);
    }

    [Fact]
    public void KillByTargetReachesOnlyThatTargetAndItemsInsideSequences()
    {
        var world = new World();
        var target = new object();
        var other = new object();
        var loose = world.Tweens.Float(0f, 1f, 1f, _ => { }).SetTarget(target);
        var kept = world.Tweens.Float(0f, 1f, 1f, _ => { }).SetTarget(other);
        var inner = world.Tweens.Float(0f, 1f, 1f, _ => { }).SetTarget(target);
        var sibling = world.Tweens.Float(0f, 1f, 1f, _ => { });
        // Appending moves inner and sibling under the sequence, so ActiveCount no longer includes
        // them separately.
        var sequence = world.Tweens.Sequence().Append(inner).Append(sibling);

        Assert.True(world.Tweens.IsTweening(target));
        // Counts loose and also inner, which is found inside the sequence. The sequence and the
        // sibling item go on without it.
        Assert.Equal(2, world.Tweens.Kill(target));

        Assert.False(loose.IsActive);
        Assert.False(inner.IsActive);
        Assert.True(kept.IsActive);
        Assert.True(sequence.IsActive);
        Assert.True(sibling.IsActive);
        Assert.False(world.Tweens.IsTweening(target));
        // These two are kept and the sequence; KillAll returns the same count, yet sibling ends
        // along with its sequence.
        Assert.Equal(2, world.Tweens.ActiveCount);

        Assert.Equal(2, world.Tweens.KillAll());
        Assert.Equal(0, world.Tweens.ActiveCount);
        Assert.False(sibling.IsActive);
    }

    /// <summary>
    /// The delay takes 15 frames and the tween 30, so it completes on frame 45. With auto-kill off
    /// it stays in the active count but no longer writes its value.
    /// </summary>
    [Fact]
    public void WithAutoKillOffACompletedTweenStaysAndRestartsFromItsStartValuesAfterItsDelay()
    {
        var world = new World();
        float value = 2f;
        int completions = 0;
        var tween = world.Tweens.To(() => value, v => value = v, 10f, 0.5f)
            .SetEase(Ease.Linear).SetDelay(0.25f).SetAutoKill(false)
            .OnComplete(() => completions++);

        world.Run(45);
        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, world.Tweens.ActiveCount);

        value = 50f;
        world.Run(10);
        Assert.Equal(50f, value); // a finished tween leaves the value alone

        // Restart writes the recorded start at once and then plays the delay again: 2 until frame
        // 15, 6 at half way, 10 on frame 45.
        tween.Restart();
        Assert.Equal(2f, value); // the recorded start, not the getter's current value
        Assert.True(tween.IsPlaying);
        world.Run(15);
        Assert.Equal(2f, value);
        world.Run(15);
        Assert.Equal(6f, value, 4);
        world.Run(15);
        Assert.Equal(10f, value);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void ChangedStartAndEndValuesAndDurationPlayOnRestart()
    {
        var world = new World();
        float value = 0f;
        var tween = world.Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false);
        world.Run(30);

        // The new values take effect through Restart, which writes 5 immediately. From 5 to 7 over
        // the new duration of one second, 30 frames give 6.
        tween.ChangeStartValue(5f).ChangeEndValue(7f, newDuration: 1f).Restart();

        Assert.Equal(5f, value);
        Assert.Equal(1f, tween.Duration);
        world.Run(30);
        Assert.Equal(6f, value, 4);
        world.Run(30);
        Assert.Equal(7f, value);
    }

    [Fact]
    public void ChangingTheEndValueWithSnapStartsFromTheCurrentValueAndKeepsTheClock()
    {
        var world = new World();
        float value = 0f;
        var tween = world.Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear);
        world.Run(30);
        Assert.Equal(5f, value, 4);

        // Snapping makes the current 5 the new start, but elapsed time stays at 0.5 seconds. At
        // 0.75 the value is therefore 5 + 15 * 0.75 = 16.25, and the tween still ends on frame 60.
        tween.ChangeEndValue(20f, snapStartValue: true);
        Assert.Equal(5f, tween.StartValue, 4);
        world.Run(15);
        Assert.Equal(5f + 15f * 0.75f, value, 3);
        world.Run(15);
        Assert.Equal(20f, value);
    }

    /// <summary>
    /// Half way from 0 to 2 is 1. If the getter were still used, the tween would start at 100 and
    /// show 51.
    /// </summary>
    [Fact]
    public void ChangedStartValueBeforeTheTweenStartsReplacesTheGetter()
    {
        var world = new World();
        float value = 100f;
        world.Tweens.To(() => value, v => value = v, 2f, 1f).SetEase(Ease.Linear).ChangeStartValue(0f);

        world.Run(30);

        Assert.Equal(1f, value, 4);
    }

    [Fact]
    public void PausedTweenHoldsUntilPlayedAgain()
    {
        var world = new World();
        float value = 0f;
        var tween = world.Tweens.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);
        world.Run(15);

        tween.Pause();
        // The pause outlasts the tween's whole duration, so a clock that kept running would show.
        // After Play the missing 45 frames finish it.
        world.Run(100);
        Assert.Equal(0.25f, value, 4);
        Assert.False(tween.IsPlaying);

        tween.Play();
        world.Run(45);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// A turn to 270 degrees is the same as one to -90, so the midpoint must be -45. The long way
    /// round would pass 135 instead.
    /// </summary>
    [Fact]
    public void RotationTakesTheShortestWayRound()
    {
        var world = new World();
        var obj = world.CreateObject("turret");
        var end = Rotations.AngleAxis(270f, Vector3.UnitY);
        world.Tweens.Rotate(obj.Transform, end, 1f).SetEase(Ease.Linear);

        world.Run(30);
        Assert.True(Rotations.Angle(Rotations.AngleAxis(-45f, Vector3.UnitY), obj.Transform.Rotation) < 0.01f);
        world.Run(30);
        Assert.True(Rotations.Angle(end, obj.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void TransformHelpersWorkInWorldAndLocalSpace()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new(5f, 0f, 0f);
        var child = world.CreateObject("child", parent.Transform);
        var other = world.CreateObject("other", parent.Transform);
        world.Tweens.Move(child.Transform, new(1f, 2f, 3f), 0.5f);
        world.Tweens.MoveLocal(other.Transform, new(1f, 2f, 3f), 0.5f);
        world.Tweens.Scale(other.Transform, new(2f, 2f, 2f), 0.5f);

        world.Run(30);

        // Move aims at a world position under a shifted parent, so a small tolerance is allowed,
        // whereas local values are compared exactly.
        Assert.True(Vector3.Distance(new(1f, 2f, 3f), child.Transform.Position) < 1e-5f);
        Assert.Equal(new(1f, 2f, 3f), other.Transform.LocalPosition);
        Assert.Equal(new(2f, 2f, 2f), other.Transform.LocalScale);
    }

    [Fact]
    public void IntTweenSetsRoundedValues()
    {
        var world = new World();
        var seen = new List<int>();
        // The steps at 0.5 and 2.5 tell the rounding modes apart: rounding halves to even would
        // give 0 and 2 there, not 1 and 3.
        world.Tweens.Int(0, 3, 0.1f, seen.Add).SetEase(Ease.Linear);

        world.Run(6);

        // 0.5, 1.0, 1.5, 2.0, 2.5, 3.0 rounded half away from zero.
        Assert.Equal([1, 1, 2, 2, 3, 3], seen);
    }
}
