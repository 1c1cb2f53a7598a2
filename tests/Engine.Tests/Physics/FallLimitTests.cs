/*
 * Pins down what a world's fall limit does to bodies: one that crosses the height on its way down
 * is put to sleep, while one that is already below it keeps falling. Drop builds the common scene,
 * and the tests step it until the ball sleeps, then wake, move or simply watch it. The last test
 * covers which limit values the setter accepts.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class FallLimitTests
{
    private const float Limit = -3f;

    /// <summary>A ball dropped beside a ledge, with nothing below it, in a world whose fall limit is <see cref="Limit"/>.</summary>
    private static (PhysicsArena Arena, RigidBody Ball) Drop(float from = 1f)
    {
        var arena = new PhysicsArena();
        arena.Physics.FallLimit = Limit;
        arena.Ground(size: 4f);
        // The 4 m slab spans x from -2 to 2, so a ball at x = 10 misses it and only the limit can
        // stop its fall.
        var ball = PhysicsArena.Body(arena.Sphere("ball", new Vector3(10f, from, 0f), 0.2f));
        return (arena, ball);
    }

    [Fact]
    public void A_body_that_falls_below_the_limit_comes_to_rest_there_and_stays()
    {
        var (arena, ball) = Drop();

        arena.RunUntil(() => ball.IsSleeping, 200);
        var rest = ball.Transform.Position;
        // It stopped within one step's fall of the limit, not somewhere on the way down.
        Assert.InRange(rest.Y, Limit - 0.3f, Limit);
        Assert.Equal(Vector3.Zero, ball.Velocity);

        arena.Run(50);
        Assert.True(ball.IsSleeping);
        // Exact equality is intended: a sleeping body must not drift at all.
        Assert.Equal(rest, ball.Transform.Position);
    }

    [Fact]
    public void A_body_woken_below_the_limit_falls_on()
    {
        var (arena, ball) = Drop();
        arena.RunUntil(() => ball.IsSleeping, 200);
        float rest = ball.Transform.Position.Y;

        ball.WakeUp();
        arena.Run(30);

        Assert.False(ball.IsSleeping);
        Assert.True(ball.Transform.Position.Y < rest - 1f, "a woken body should be simulated again");
    }

    [Fact]
    public void A_body_moved_back_up_falls_again_and_stops_at_the_limit_again()
    {
        var (arena, ball) = Drop();
        arena.RunUntil(() => ball.IsSleeping, 200);

        ball.Transform.Position = new Vector3(10f, 2f, 0f);
        // Two steps are only 0.04 s, so the ball is still near 2 m. Being awake here shows that
        // setting the position wakes it without WakeUp.
        arena.Run(2);
        Assert.False(ball.IsSleeping);
        Assert.True(ball.Transform.Position.Y > 1.5f);

        arena.RunUntil(() => ball.IsSleeping, 200);
        Assert.InRange(ball.Transform.Position.Y, Limit - 0.3f, Limit);
    }

    /// <summary>
    /// In the first row the ball starts at -20, already under -3, so it never crosses the limit. In
    /// the second, negative infinity means no limit.
    /// </summary>
    [Theory]
    [InlineData(-20f, -3f)]
    [InlineData(1f, float.NegativeInfinity)]
    public void A_body_placed_below_the_limit_or_in_a_world_without_one_keeps_falling(float from, float limit)
    {
        var (arena, ball) = Drop(from);
        arena.Physics.FallLimit = limit;

        arena.Run(100);

        Assert.False(ball.IsSleeping);
        Assert.True(ball.Transform.Position.Y < from - 15f);
        Assert.True(ball.Velocity.Y < -15f);
    }

    [Fact]
    public void What_a_fallen_body_is_joined_to_comes_to_rest_with_it()
    {
        var (arena, ball) = Drop();
        var tail = PhysicsArena.Body(arena.Sphere("tail", new Vector3(10f, 1.6f, 0f), 0.2f));
        var joint = tail.SceneObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = ball;
        // The anchor is at 1.6 - 0.3 = 1.3, midway between the centres at 1.6 and 1, which sets
        // their spacing at about 0.6.
        joint.Anchor = new Vector3(0f, -0.3f, 0f);

        arena.RunUntil(() => ball.IsSleeping, 200);
        // The tail may fall asleep one step after the ball. It hangs about 0.6 higher, still above
        // the limit, so its sleep comes through the joint.
        arena.Run(1);

        Assert.True(tail.IsSleeping);
        var hanging = tail.Transform.Position;
        arena.Run(20);
        Assert.Equal(hanging, tail.Transform.Position);
        Assert.InRange(hanging.Y - ball.Transform.Position.Y, 0.4f, 0.8f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_limit_that_is_not_a_height_is_refused(float limit)
    {
        var arena = new PhysicsArena();
        Assert.Throws<ArgumentOutOfRangeException>(() => arena.Physics.FallLimit = limit);
        // A refused value must leave the earlier limit in place.
        Assert.Equal(PhysicsWorld.DefaultFallLimit, arena.Physics.FallLimit);
    }
}
