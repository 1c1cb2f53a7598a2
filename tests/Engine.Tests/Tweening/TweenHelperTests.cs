/*
 * Checks the tween helpers that animate engine objects directly: a canvas group's alpha, an
 * anchored position, one height coordinate and an Euler rotation. Each test builds its own World,
 * starts tweens through world.Tweens, advances the world in frames of a sixtieth of a second and
 * compares the target with a value worked out by hand. Thirty frames therefore stand for half a
 * second.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenHelperTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void FadeTweensACanvasGroupsAlphaWithTheDefaultEase()
    {
        var world = new World();
        var group = world.CreateObject("panel").AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        int completions = 0;
        world.Tweens.Fade(group, 1f, 0.5f).OnComplete(() => completions++);

        // Fifteen frames are 0.25 s, half of the fade, where out-quad gives 1 - (1 - 0.5)² = 0.75.
        world.Run(15);
        Assert.Equal(0.75f, group.Alpha, 4); // out-quad half way
        world.Run(15);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void AFadeReplacedByAnotherNeverRunsAlongsideIt()
    {
        var world = new World();
        var group = world.CreateObject("panel").AddComponent<CanvasGroup>();
        var fadeOut = world.Tweens.Fade(group, 0f, 0.5f).SetEase(Ease.Linear);
        world.Run(15);
        Assert.Equal(0.5f, group.Alpha, 4);

        // A plain Kill leaves the alpha at 0.5 and the next fade starts there, so half of its way
        // to 1 is 0.75. An old fade still running would drag the value towards 0.
        fadeOut.Kill();
        world.Tweens.Fade(group, 1f, 0.5f).SetEase(Ease.Linear);
        world.Run(15);

        Assert.Equal(0.75f, group.Alpha, 4); // from where the first left off, with nothing pulling back
        Assert.False(fadeOut.IsActive);
    }

    [Fact]
    public void AFadeOfADestroyedGroupStopsQuietly()
    {
        var world = new World();
        var obj = world.CreateObject("panel");
        var group = obj.AddComponent<CanvasGroup>();
        bool completed = false;
        var fade = world.Tweens.Fade(group, 0f, 1f).OnComplete(() => completed = true);
        world.Run(10);

        world.Destroy(obj);
        // Destruction waits for the end of a frame, so this step carries it out before the long
        // run.
        world.Step(Frame);
        world.Run(100);
        // Asking an already dropped tween to complete must not run its completion callback after
        // all.
        fade.Kill(complete: true);

        Assert.False(completed);
        Assert.False(fade.IsActive);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void MoveAnchoredTweensAUIElementsAnchoredPosition()
    {
        var world = new World();
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var rect = world.CreateObject("coin", canvas.Transform).AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(10f, 20f);
        world.Tweens.MoveAnchored(rect, new Vector2(110f, -20f), 1f).SetEase(Ease.Linear);

        world.Run(30);
        Assert.True(Vector2.Distance(new Vector2(60f, 0f), rect.AnchoredPosition) < 1e-3f, $"at {rect.AnchoredPosition}");
        world.Run(30);
        Assert.Equal(new Vector2(110f, -20f), rect.AnchoredPosition);
    }

    [Fact]
    public void HeightTweensLeaveTheOtherCoordinatesToOtherMovers()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        // The raised parent sets world height apart from local height: world 7 is local -3, and a
        // tween that wrote 7 as a local height would end at world 17.
        parent.Transform.Position = new Vector3(0f, 10f, 0f);
        var body = world.CreateObject("body", parent.Transform);
        var drone = world.CreateObject("drone");
        world.Tweens.MoveY(body.Transform, 7f, 1f).SetEase(Ease.Linear);
        world.Tweens.MoveLocalY(drone.Transform, 4f, 1f).SetEase(Ease.Linear);

        for (int i = 0; i < 60; i++)
        {
            // Something else walks them along X meanwhile.
            body.Transform.Position += new Vector3(0.1f, 0f, 0f);
            drone.Transform.LocalPosition += new Vector3(0f, 0f, 0.1f);
            world.Step(Frame);
        }

        Assert.Equal(7f, body.Transform.Position.Y, 4);
        // Sixty additions of 0.1 gather rounding error, hence one decimal less than for the
        // height.
        Assert.Equal(6f, body.Transform.Position.X, 3);
        Assert.Equal(new Vector3(0f, 4f, 6f), drone.Transform.LocalPosition, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void RotateByEulerAnglesTakesTheShortestWay()
    {
        var world = new World();
        var holder = world.CreateObject("holder").Transform;
        // From 350° to 10° is 20° forwards or 340° backwards, so the midpoint tells the two ways
        // apart.
        holder.LocalEuler = new Vector3(0f, 350f, 0f);
        world.Tweens.RotateLocal(holder, new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);

        world.Run(30);
        Approx.Degrees(0f, holder.LocalEuler.Y, 0.01f); // through 0, not back through 180
        world.Run(30);
        Approx.EulerEqual(new Vector3(0f, 10f, 0f), holder.LocalEuler, 0.01f);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance are equal though their coordinates differ, so a hash of the
        /// coordinates could break the rule that equal values share a hash; a constant keeps it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
