/*
 * Checks the tweens made through Tweens.Recycled, whose objects return to a free list when they
 * end and are set up again for later calls. Callers hold a TweenHandle, which must go dead once
 * its tween has ended, even when the same object is already playing something else. One theory
 * plays each helper beside its plain counterpart; the other tests cover stale handles, callbacks
 * that kill or start tweens during a pass, kills by target and destroyed objects. FreeCount shows
 * throughout whether an object has gone back or been taken.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class RecycledTweenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Names the helper under test, so that Read, Plain and Recycled can pick matching members.
    /// Scale has no arm of its own in those switches and takes the default one, as would a new
    /// entry without an arm.
    /// </summary>
    public enum Helper { Move, MoveLocal, MoveY, MoveLocalY, Scale, Fade, MoveAnchored }

    /// <summary>
    /// Returns the value the helper animates as a Vector3, padded with zeros for alpha and anchored
    /// position, so one assertion serves every helper.
    /// </summary>
    private static Vector3 Read(Transform t, Helper helper) => helper switch
    {
        Helper.Move or Helper.MoveY => t.Position,
        Helper.MoveLocal or Helper.MoveLocalY => t.LocalPosition,
        Helper.Fade => new Vector3(Group(t).Alpha, 0f, 0f),
        Helper.MoveAnchored => new Vector3(Rect(t).AnchoredPosition, 0f),
        _ => t.LocalScale,
    };

    /// <summary>
    /// Must stay in step with Recycled, arm for arm, or the comparison would play two different
    /// tweens. Fade ignores end and uses FadeEnd, and the Y helpers take just end.Y.
    /// </summary>
    private static Tween Plain(World world, Transform t, Helper helper, Vector3 end, float duration) => helper switch
    {
        Helper.Move => world.Tweens.Move(t, end, duration),
        Helper.MoveLocal => world.Tweens.MoveLocal(t, end, duration),
        Helper.MoveY => world.Tweens.MoveY(t, end.Y, duration),
        Helper.MoveLocalY => world.Tweens.MoveLocalY(t, end.Y, duration),
        Helper.Fade => world.Tweens.Fade(Group(t), FadeEnd, duration),
        Helper.MoveAnchored => world.Tweens.MoveAnchored(Rect(t), new Vector2(end.X, end.Y), duration),
        _ => world.Tweens.Scale(t, end, duration),
    };

    private static TweenHandle Recycled(World world, Transform t, Helper helper, Vector3 end, float duration) => helper switch
    {
        Helper.Move => world.Tweens.Recycled.Move(t, end, duration),
        Helper.MoveLocal => world.Tweens.Recycled.MoveLocal(t, end, duration),
        Helper.MoveY => world.Tweens.Recycled.MoveY(t, end.Y, duration),
        Helper.MoveLocalY => world.Tweens.Recycled.MoveLocalY(t, end.Y, duration),
        Helper.Fade => world.Tweens.Recycled.Fade(Group(t), FadeEnd, duration),
        Helper.MoveAnchored => world.Tweens.Recycled.MoveAnchored(Rect(t), new Vector2(end.X, end.Y), duration),
        _ => world.Tweens.Recycled.Scale(t, end, duration),
    };

    // Within the group's 0..1, so the eases' overshoot is what is compared rather than the clamp.
    private const float FadeEnd = 0.25f;

    /// <summary>
    /// Adds the component on first use and finds the same one afterwards, so the tween and Read
    /// work on one CanvasGroup.
    /// </summary>
    private static CanvasGroup Group(Transform t) => t.SceneObject.GetComponent<CanvasGroup>() ?? t.SceneObject.AddComponent<CanvasGroup>();

    private static RectTransform Rect(Transform t) => t.SceneObject.GetComponent<RectTransform>() ?? t.SceneObject.AddComponent<RectTransform>();

    /// <summary>Two children of a moved parent, so world and local values differ.</summary>
    private static (Transform Plain, Transform Recycled) Pair(World world)
    {
        var parent = world.CreateObject("parent").Transform;
        parent.Position = new Vector3(3f, 1f, -2f);
        parent.LocalScale = new Vector3(2f);
        var a = world.CreateObject("a", parent).Transform;
        var b = world.CreateObject("b", parent).Transform;
        foreach (var t in new[] { a, b })
        {
            // Both children start alike, so any later difference comes from the tweens. Under the
            // parent's scale of 2 and its offset, this local position lies at (5, 2, 2) in the
            // world.
            t.LocalPosition = new Vector3(1f, 0.5f, 2f);
            t.LocalScale = new Vector3(0.1f);
        }
        return (a, b);
    }

    /// <summary>
    /// Plays a plain and a recycled tween with the same settings on twin objects and compares them
    /// after each frame without tolerance. InOutBack, the delay and the yoyo loops are there to
    /// show any setting that is lost or left over when an object is set up again.
    /// </summary>
    [Theory]
    [InlineData(Helper.Move)]
    [InlineData(Helper.MoveLocal)]
    [InlineData(Helper.MoveY)]
    [InlineData(Helper.MoveLocalY)]
    [InlineData(Helper.Scale)]
    [InlineData(Helper.Fade)]
    [InlineData(Helper.MoveAnchored)]
    public void RecycledHelpersPlayFrameForFrameAsThePlainOnes(Helper helper)
    {
        var world = new World();
        var (a, b) = Pair(world);
        var end = new Vector3(-4f, 7f, 5f);
        // A used and recycled tween first, so the compared one is set up again rather than new.
        Recycled(world, world.CreateObject("warm").Transform, helper, end, 0.1f);
        // The warm-up lasts 0.1 seconds, or 6 frames, so 10 frames end it and put its object on
        // the free list.
        world.Run(10);
        Assert.Equal(1, world.Tweens.Recycled.FreeCount);

        Plain(world, a, helper, end, 0.5f).SetEase(Ease.InOutBack).SetDelay(0.1f).SetLoops(3, LoopType.Yoyo);
        Recycled(world, b, helper, end, 0.5f).SetEase(Ease.InOutBack).SetDelay(0.1f).SetLoops(3, LoopType.Yoyo);
        // Zero proves that the tween being compared took the warmed-up object.
        Assert.Equal(0, world.Tweens.Recycled.FreeCount);
        // The delay and three loops of 0.5 seconds come to 1.6 seconds, 96 frames, so 120 also
        // cover the frames after the end.
        for (int i = 0; i < 120; i++)
        {
            world.Step(Frame);
            Assert.Equal(Read(a, helper), Read(b, helper));
        }
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    /// <summary>
    /// Uses a handle after its tween has ended and its object has been handed to another tween.
    /// Each call on it must do nothing, without throwing, and leave the new tween playing with its
    /// own target and callbacks.
    /// </summary>
    [Fact]
    public void AStaleHandleReachesNothingOnceItsTweenIsReused()
    {
        var world = new World();
        var first = world.CreateObject("first").Transform;
        var second = world.CreateObject("second").Transform;
        int firstDone = 0, secondDone = 0;
        var stale = world.Tweens.Recycled.Scale(first, new Vector3(2f), 0.1f).OnComplete(() => firstDone++);
        world.Run(20);
        Assert.False(stale.IsActive);

        var live = world.Tweens.Recycled.Scale(second, new Vector3(3f), 1f).OnComplete(() => secondDone++);
        Assert.Equal(0, world.Tweens.Recycled.FreeCount); // the first one's object, set up again
        stale.Kill();
        stale.Complete();
        stale.Pause();
        stale.SetEase(Ease.Linear).SetTarget(first).OnComplete(() => firstDone += 10);
        Assert.False(stale.IsActive);
        Assert.Null(stale.Target);
        // Handles to the same object must still differ between one use and the next.
        Assert.NotEqual(stale, live);

        Assert.True(live.IsPlaying);
        Assert.Same(second.SceneObject, live.Target);
        world.Run(70);
        Assert.Equal(new Vector3(3f), second.LocalScale);
        // A count of 1 shows that Complete on the stale handle did not run the callback again, and
        // that the one adding 10 was never attached to the live tween.
        Assert.Equal(1, firstDone);
        Assert.Equal(1, secondDone);
        Assert.Equal(new Vector3(2f), first.LocalScale);
    }

    /// <summary>
    /// The calls are due at 0, 0.05 and 0.1 seconds. Five frames reach about 0.083, so two have
    /// fired and the third is still waiting when the handles are killed.
    /// </summary>
    [Fact]
    public void HandlesKeptInAListCanAllBeKilledAfterSomeWereReused()
    {
        var world = new World();
        int calls = 0;
        var handles = new List<TweenHandle>();
        for (int i = 0; i < 3; i++) handles.Add(world.Tweens.Recycled.DelayedCall(0.05f * i, () => calls++));
        world.Run(5); // the first two have run and gone back
        var other = world.Tweens.Recycled.DelayedCall(1f, () => calls += 100);
        var another = world.Tweens.Recycled.DelayedCall(1f, () => calls += 100);

        foreach (var handle in handles) handle.Kill();
        world.Run(90);

        // The two later calls add 100 each, so they must have survived the kills; the remaining 2
        // are the early calls, and the third never ran.
        Assert.Equal(2, calls - 200);
        Assert.False(other.IsActive);
        Assert.False(another.IsActive);
    }

    [Fact]
    public void KillingItselfInItsCallbackAndStartingAnotherLeavesTheNewOneAlone()
    {
        var world = new World();
        var t = world.CreateObject("crate").Transform;
        // Both handles are declared before the chain because its OnUpdate closure captures them,
        // and next is read while it is still the default, which must count as inactive.
        TweenHandle first = default, next = default;
        int completions = 0, nextCompletions = 0;
        first = world.Tweens.Recycled.Move(t, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completions++)
            .OnUpdate(() =>
            {
                // X moves 10 units a second, so it reaches 5 around frame 30. The kill then
                // freezes it there, which is why the final check accepts a small range above 5.
                if (t.Position.X < 5f || next.IsActive) return;
                first.Kill();
                next = world.Tweens.Recycled.MoveY(t, 4f, 0.5f).OnComplete(() => nextCompletions++);
            });
        world.Run(120);

        Assert.Equal(0, completions);
        Assert.Equal(1, nextCompletions);
        Assert.Equal(4f, t.Position.Y);
        Assert.InRange(t.Position.X, 5f, 5.5f);
        Assert.False(first.IsActive);
        // Both went back: the killed one after the pass it was killed in, the other at its end.
        Assert.Equal(2, world.Tweens.Recycled.FreeCount);
    }

    /// <summary>
    /// While a completion callback runs, its tween's object is not free yet, so the chained tween
    /// must take a different one. Sharing it would let the ending of the first tween disturb the
    /// second.
    /// </summary>
    [Fact]
    public void ACompletionCallbackThatStartsOneGetsAnotherObjectThanItsOwn()
    {
        var world = new World();
        var t = world.CreateObject("crate").Transform;
        int steps = 0;
        TweenHandle chained = default;
        world.Tweens.Recycled.Scale(t, new Vector3(2f), 0.1f)
            .OnComplete(() => chained = world.Tweens.Recycled.Scale(t, new Vector3(5f), 0.5f).OnUpdate(() => steps++));
        world.Run(10);
        Assert.True(chained.IsPlaying);

        world.Run(60);
        Assert.Equal(new Vector3(5f), t.LocalScale);
        // Half a second is 30 frames, so the chained tween got each of its updates, with none lost
        // or doubled by starting inside a callback.
        Assert.Equal(30, steps);
    }

    /// <summary>
    /// SetTarget replaces the target a helper sets by itself, so killing by key reaches keyed and
    /// leaves byObject running on the same transform.
    /// </summary>
    [Fact]
    public void SetTargetAndKillByTargetWorkOnRecycledTweens()
    {
        var world = new World();
        var t = world.CreateObject("crate").Transform;
        var key = new object();
        int kills = 0;
        var keyed = world.Tweens.Recycled.MoveY(t, 9f, 1f).SetTarget(key).OnKill(() => kills++);
        var byObject = world.Tweens.Recycled.Scale(t, new Vector3(4f), 1f);
        world.Run(10);

        Assert.True(world.Tweens.IsTweening(key));
        Assert.Equal(1, world.Tweens.Kill(key));
        Assert.False(keyed.IsActive);
        Assert.Equal(1, kills);
        Assert.True(byObject.IsActive);
        // A scene object and its transform are one key, as for the plain helpers.
        Assert.Equal(1, world.Tweens.Kill(t));
        Assert.False(byObject.IsActive);
        Assert.Equal(2, world.Tweens.Recycled.FreeCount);
        // The handle is dead by now, so a second kill must not fire OnKill again.
        keyed.Kill();
        Assert.Equal(1, kills);
    }

    /// <summary>
    /// Destroying the object ends its tween without OnComplete or OnKill, since such callbacks
    /// could touch the destroyed object. The tween's own object must still return to the free list.
    /// </summary>
    [Fact]
    public void ARecycledTweenOfADestroyedObjectEndsQuietlyAndIsReused()
    {
        var world = new World();
        var obj = world.CreateObject("crate");
        int callbacks = 0;
        var handle = world.Tweens.Recycled.Move(obj.Transform, Vector3.One, 1f)
            .OnComplete(() => callbacks++).OnKill(() => callbacks++);
        world.Run(5);
        world.Destroy(obj);
        world.Run(5);

        Assert.False(handle.IsActive);
        Assert.Equal(0, callbacks);
        Assert.Equal(1, world.Tweens.Recycled.FreeCount);
    }
}
