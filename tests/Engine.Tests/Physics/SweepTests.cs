using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Which bodies are swept: those that could close on something in a step, measured against what is near.</summary>
public class SweepTests
{
    /// <summary>
    /// Two small balls, gravity off, one thrown at the other: far apart at first (neither is near anything),
    /// then closing by more than both their widths in a step, which only a sweep catches.
    /// </summary>
    [Theory]
    [InlineData(45f, -45f)]
    [InlineData(90f, 0f)]
    public void Balls_that_close_on_each_other_fast_meet_instead_of_passing_through(float speedA, float speedB)
    {
        var arena = new PhysicsArena();
        var a = arena.Sphere("a", new Vector3(-2f, 1f, 0f), 0.05f);
        var b = arena.Sphere("b", new Vector3(2f, 1f, 0f), 0.05f);
        var bodyA = PhysicsArena.Body(a, mass: 0.1f, gravity: false);
        var bodyB = PhysicsArena.Body(b, mass: 0.1f, gravity: false);
        bodyA.Velocity = new Vector3(speedA, 0f, 0f);
        bodyB.Velocity = new Vector3(speedB, 0f, 0f);
        var log = PhysicsArena.Log(a);

        arena.Run(8);

        Assert.Same(b, Assert.Single(log.Contacts).Collider);
        Assert.True(a.Transform.Position.X < b.Transform.Position.X, $"a at {a.Transform.Position}, b at {b.Transform.Position}");
    }

    [Fact]
    public void Bodies_falling_together_far_from_anything_are_not_swept_until_they_near_the_ground()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 3; i++)
        {
            var ball = arena.Sphere("ball", new Vector3(i * 0.12f, 30f, 0f), 0.05f);
            bodies.Add(PhysicsArena.Body(ball, mass: 0.1f));
        }
        var log = PhysicsArena.Log(bodies[0]);

        bool sweptHigh = false, sweptLow = false;
        arena.RunUntil(() => log.Contacts.Count > 0, 300, () =>
        {
            foreach (var body in bodies)
            {
                if (body.Transform.Position.Y > 5f) sweptHigh |= body.Swept;
                else sweptLow |= body.Swept;
            }
        });

        // Falling side by side at the same speed, they close on nothing but the ground.
        Assert.False(sweptHigh);
        Assert.True(sweptLow);
        // Landing from some 25 m/s, they stopped on the ground, not in it.
        foreach (var body in bodies) Assert.True(body.Transform.Position.Y > 0.02f, $"ball at {body.Transform.Position}");
    }
}
