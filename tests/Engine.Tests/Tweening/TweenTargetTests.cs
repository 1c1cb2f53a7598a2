/*
 * Checks what becomes of tweens whose target is destroyed, and how tweens are found through their
 * target. Counters in the setters and callbacks show whether a tween still acts after its target
 * has gone, and ActiveCount shows whether the manager has let go of it. Since Destroy takes effect
 * at the end of a frame, the tests that need the object gone step the world once before they judge
 * the result.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTargetTests
{
    private const float Frame = 1f / 60f;

    private sealed class Marker : Component { }

    public enum TargetKind { SceneObject, Component, Transform }

    [Theory]
    [InlineData(TargetKind.SceneObject)]
    [InlineData(TargetKind.Component)]
    [InlineData(TargetKind.Transform)]
    public void TweenOfADestroyedTargetIsDroppedWithoutTouchingIt(TargetKind kind)
    {
        var world = new World();
        var obj = world.CreateObject("crate");
        var marker = obj.AddComponent<Marker>();
        object target = kind switch
        {
            TargetKind.SceneObject => obj,
            TargetKind.Component => marker,
            _ => obj.Transform,
        };
        // The weights keep the callbacks apart in one number: an update adds 1, a completion 100
        // and a kill 1000, so a rise of exactly 1 rules out the last two.
        int sets = 0, callbacks = 0;
        var tween = world.Tweens.Float(0f, 1f, 1f, _ => sets++).SetTarget(target)
            .OnUpdate(() => callbacks++).OnComplete(() => callbacks += 100).OnKill(() => callbacks += 1000);
        world.Run(10);
        int setsBefore = sets, callbacksBefore = callbacks;

        if (kind == TargetKind.Component) world.Destroy(marker);
        else world.Destroy(obj);
        world.Step(Frame); // destruction takes effect at the end of this frame
        world.Run(100);

        // The tween still steps in the frame whose end destroys the target, which gives one more
        // set and one more update; the hundred frames after it add nothing.
        Assert.Equal(setsBefore + 1, sets);
        Assert.Equal(callbacksBefore + 1, callbacks);
        Assert.False(tween.IsActive);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void TransformTweensOfADestroyedObjectEndQuietly()
    {
        var world = new World();
        var obj = world.CreateObject("crate");
        world.Tweens.Move(obj.Transform, new(5f, 0f, 0f), 1f);
        world.Tweens.PunchScale(obj.Transform, Vector3.One, 1f);
        var rotate = world.Tweens.Rotate(obj.Transform, Rotations.AngleAxis(90f, Vector3.UnitY), 1f);
        world.Run(10);
        world.Destroy(obj);
        world.Step(Frame);

        world.Run(100);
        // By now the tween has been dropped, so completing it must neither throw nor write to the
        // destroyed transform.
        rotate.Kill(complete: true);

        Assert.Equal(0, world.Tweens.ActiveCount);
        Assert.False(world.Tweens.IsTweening(obj));
    }

    [Fact]
    public void SequenceItemWithADestroyedTargetIsSkippedWhileTheRestPlays()
    {
        var world = new World();
        var doomed = world.CreateObject("doomed");
        int doomedSets = 0, otherSets = 0, calls = 0;
        world.Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(world.Tweens.Float(0f, 1f, 0.5f, _ => doomedSets++).SetTarget(doomed))
            .Join(world.Tweens.Float(0f, 1f, 0.5f, _ => otherSets++))
            .AppendCallback(() => calls++);
        // The target goes before the sequence reaches its item at 0.5 s, so the item's setter must
        // never run. The item still keeps its place: the joined tween plays beside it and the
        // callback follows at 1 s, which is frame 60.
        world.Destroy(doomed);

        world.Run(60);

        Assert.Equal(0, doomedSets);
        Assert.Equal(31, otherSets); // frames 30 (its start) to 60
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CompletingATweenOfADestroyedTargetSetsNothing()
    {
        var world = new World();
        var obj = world.CreateObject("crate");
        int sets = 0;
        var tween = world.Tweens.Float(0f, 1f, 1f, _ => sets++).SetTarget(obj);
        world.Destroy(obj);
        world.Step(Frame);
        // The step above may still have set the value before the destruction took hold, so
        // counting starts afresh here.
        sets = 0;

        tween.Kill(complete: true);

        Assert.Equal(0, sets);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillingByAnObjectOrItsTransformFindsTheTransformTweens(bool byTransform)
    {
        var world = new World();
        var obj = world.CreateObject("crate");
        var other = world.CreateObject("other");
        var move = world.Tweens.Move(obj.Transform, new(5f, 0f, 0f), 1f);
        var scale = world.Tweens.Scale(obj.Transform, new(2f, 2f, 2f), 1f);
        var custom = world.Tweens.Float(0f, 1f, 1f, _ => { }).SetTarget(obj.Transform);
        var kept = world.Tweens.Move(other.Transform, Vector3.One, 1f);

        int killed = world.Tweens.Kill(byTransform ? obj.Transform : obj);

        // Move, scale and the custom float tween all belong to the crate, whether it is named by
        // object or by transform; the other object's tween must survive.
        Assert.Equal(3, killed);
        Assert.False(move.IsActive || scale.IsActive || custom.IsActive);
        Assert.True(kept.IsActive);
        Assert.False(world.Tweens.IsTweening(obj.Transform));
        Assert.True(world.Tweens.IsTweening(other));
    }
}
