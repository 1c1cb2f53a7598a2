/*
 * Checks which points a TrailRenderer records behind a moving object, when they disappear, and how
 * width and colour run along the trail. MakeTrail puts a Mover and a trail on one object; the
 * tests set the Mover's velocity and step the shared world at 1/60 s. Distances per frame are thus
 * known, and the expected number of points follows from them. Points are indexed from the oldest
 * at 0 to the newest at PointCount - 1.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

public class TrailRendererTests
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();

    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Units per second; the Mover scales it by the frame delta, so 12 moves the object 0.2 a
        /// frame.
        /// </summary>
        public Vector3 Velocity;

        protected override void OnFrame() => Transform.Position += Velocity * World.Time.FrameDelta;
    }

    private (TrailRenderer Trail, Mover Mover) MakeTrail(float time = 0.5f, float minDistance = 0.1f)
    {
        var obj = _world.CreateObject("Bullet");
        var mover = obj.AddComponent<Mover>();
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minDistance;
        return (trail, mover);
    }

    [Fact]
    public void PointsAreRecordedAsTheObjectMovesAndExpireAfterTime()
    {
        var (trail, mover) = MakeTrail();
        mover.Velocity = new Vector3(0f, 0f, 12f);   // 0.2 m a frame

        // Each frame moves farther than the 0.1 minimum, so each adds a point. 20 frames last 0.33
        // s, under the 0.5 s life, so none has expired; the range allows one point either way.
        for (int i = 0; i < 20; i++) _world.Step(Frame);
        int moving = trail.PointCount;
        Assert.InRange(moving, 19, 21);
        Assert.True(trail.GetAge(0) < 0.5f);
        Assert.True(trail.GetPosition(0).Z < trail.GetPosition(trail.PointCount - 1).Z, "Point 0 is the oldest.");

        mover.Velocity = Vector3.Zero;
        for (int i = 0; i < 40; i++) _world.Step(Frame);

        // Standing still adds nothing new near the last point, and the rest has aged out.
        Assert.True(trail.PointCount <= 1);
        for (int i = 0; i < trail.PointCount; i++) Assert.True(trail.GetAge(i) < 0.5f);
        Assert.Equal(trail.Transform.Position, trail.HeadPosition);
    }

    [Fact]
    public void PointsCloserThanTheMinimumDistanceAreSkipped()
    {
        var (trail, mover) = MakeTrail(time: 10f, minDistance: 1f);
        mover.Velocity = new Vector3(6f, 0f, 0f);   // 0.1 m a frame

        for (int i = 0; i < 60; i++) _world.Step(Frame);

        // 60 frames cover 6 m: a point at the start and about one per metre. Rounding can leave
        // ten steps just short of 1 m, which delays a point by a frame and may cost the last one.
        Assert.InRange(trail.PointCount, 6, 7);
    }

    [Fact]
    public void NotEmittingRecordsNothingAndClearForgets()
    {
        var (trail, mover) = MakeTrail(time: 10f);
        mover.Velocity = new Vector3(12f, 0f, 0f);
        for (int i = 0; i < 5; i++) _world.Step(Frame);
        Assert.True(trail.PointCount > 0);

        // With a life of 10 s the points would not expire by themselves, so the zero count below
        // comes from Clear.
        trail.Clear();
        trail.Emitting = false;
        for (int i = 0; i < 5; i++) _world.Step(Frame);

        Assert.Equal(0, trail.PointCount);
        Assert.False(trail.HasHead);
    }

    [Fact]
    public void AFullRingDropsTheOldestPoint()
    {
        var (trail, mover) = MakeTrail(time: 100f);
        trail.MaxPoints = 8;
        mover.Velocity = new Vector3(60f, 0f, 0f);   // 1 m a frame

        for (int i = 0; i < 20; i++) _world.Step(Frame);

        Assert.Equal(8, trail.PointCount);
        // With 8 points 1 m apart, index 7 lies at the object's current position, recorded after
        // this frame's move, and index 0 lies 7 m behind it.
        Assert.Equal(trail.Transform.Position.X, trail.GetPosition(7).X, 3);
        Assert.Equal(trail.Transform.Position.X - 7f, trail.GetPosition(0).X, 3);
    }

    [Fact]
    public void WidthAndColourGoFromHeadToTail()
    {
        var (trail, _) = MakeTrail();
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0f;
        trail.ColorGradient = Gradient.Between(Color.White, Color.White.WithAlpha(0f));

        Assert.Equal(0.2f, trail.WidthAt(0.5f), 4);
        Assert.Equal(0.5f, trail.ColorAt(0.5f).A, 4);

        trail.WidthCurve = Curve.Constant(0.5f);
        // The curve replaces the taper towards EndWidth and scales StartWidth: 0.5 * 0.4 = 0.2.
        // The straight taper would give 0.04 at 0.9.
        Assert.Equal(0.2f, trail.WidthAt(0.9f), 4);
    }
}
