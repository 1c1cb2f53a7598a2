/*
 * These tests run rigid bodies through a PhysicsArena and compare the outcome with values worked
 * out by hand. Each builds its own arena, adds colliders, usually attaches a body with
 * PhysicsArena.Body, and advances with Run for a fixed number of steps or RunUntil for a condition
 * with a step limit. A step lasts 0.02 s, so 50 steps are one second, and most expected positions
 * and speeds rest on that. Where contacts matter, PhysicsArena.Log records what a collider hears.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_small_bullet_does_not_pass_through_a_capsule_and_reports_the_hit_once(bool continuous)
    {
        var arena = new PhysicsArena();
        var enemy = arena.Capsule("enemy", new Vector3(0f, 1f, 0f), 0.5f, 2f);
        var enemyLog = PhysicsArena.Log(enemy);
        // At 80 m/s the bullet covers 1.6 m a step, more than the capsule's 1 m thickness.
        // Unhindered, its centre would go from -3.3 to -1.7, -0.1 and 1.5.
        var bullet = arena.Sphere("bullet", new Vector3(-3.3f, 1f, 0f), 0.05f);
        var body = PhysicsArena.Body(bullet, mass: 0.05f, gravity: false);
        body.ContinuousCollision = continuous;
        var bulletLog = PhysicsArena.Log(bullet);
        // Impulse is mass times the change in velocity: 80 × 0.05 = 4, which gives 80 m/s at once,
        // before any step runs.
        body.AddImpulse(new Vector3(80f * 0.05f, 0f, 0f));
        Assert.Equal(80f, body.Velocity.X, 3);

        arena.Run(10);

        Assert.True(bullet.Transform.Position.X < -0.5f, $"bullet at {bullet.Transform.Position}");
        Assert.Single(bulletLog.Contacts);
        var hit = bulletLog.Contacts[0];
        Assert.Same(enemy, hit.Collider);
        // The enemy is a bare collider without a rigid body, so there is no body to report.
        Assert.Null(hit.Body);
        Assert.Same(bullet, hit.ThisCollider);
        Approx.Equal(new Vector3(-0.5f, 1f, 0f), hit.Point, 0.03f);
        // Pushed back the way it came; it was closing at 80 m/s.
        Approx.Equal(-Vector3.UnitX, hit.Normal, 1e-3f);
        Assert.True(hit.RelativeVelocity.X > 0f, $"relative velocity {hit.RelativeVelocity}");
        // The static side hears of the hit as well, with the roles swapped: it names the bullet
        // and its body, and the normal points the other way.
        Assert.Single(enemyLog.Contacts);
        Assert.Same(bullet, enemyLog.Contacts[0].Collider);
        Assert.Same(body, enemyLog.Contacts[0].Body);
        Approx.Equal(Vector3.UnitX, enemyLog.Contacts[0].Normal, 1e-3f);
    }

    [Fact]
    public void A_thrown_ball_bounces_off_a_wall_and_comes_to_rest_on_the_ground()
    {
        var arena = new PhysicsArena();
        var ground = arena.Ground();
        var wall = arena.Box("wall", new Vector3(5f, 1.5f, 0f), new Vector3(1f, 3f, 6f));
        var ball = arena.Sphere("ball", new Vector3(0f, 1f, 0f), 0.25f);
        ball.Bounciness = 0.6f;
        var body = PhysicsArena.Body(ball, mass: 0.5f);
        // Rolling resistance, so that the ball settles rather than rolling on forever.
        body.AngularDrag = 3f;
        var log = PhysicsArena.Log(ball);
        body.AddImpulse(new Vector3(10f, 1f, 0f) * 0.5f);

        float farthest = 0f;
        bool cameBack = false;
        // The callback gathers what the end state cannot show: how far the ball got, and whether
        // it ever moved back faster than 1 m/s.
        arena.RunUntil(() => body.IsSleeping, 1500, () =>
        {
            farthest = MathF.Max(farthest, ball.Transform.Position.X);
            if (body.Velocity.X < -1f) cameBack = true;
        });

        Assert.True(cameBack, "the ball never came back off the wall");
        // The wall's near face is at 5 - 0.5 = 4.5, so the centre of a 0.25 m ball may reach 4.25,
        // with 0.03 m allowed for penetration.
        Assert.True(farthest < 4.5f - 0.25f + 0.03f, $"went {farthest} into the wall");
        var rest = ball.Transform.Position;
        Assert.InRange(rest.Y, 0.23f, 0.26f);
        Assert.True(rest.X < 4.2f, $"rests at {rest}");
        Assert.Contains(log.Contacts, c => c.Collider == wall);
        Assert.Contains(log.Contacts, c => c.Collider == ground);
        var wallHit = log.Contacts.First(c => c.Collider == wall);
        Approx.Equal(-Vector3.UnitX, wallHit.Normal, 1e-2f);
        Assert.InRange(wallHit.Point.X, 4.45f, 4.55f);

        // At rest it stays where it is and hears nothing more.
        int contacts = log.Contacts.Count;
        arena.Run(100);
        Approx.Equal(rest, ball.Transform.Position, 1e-4f);
        Assert.Equal(contacts, log.Contacts.Count);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one_without_being_pushed()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var pusher = arena.Box("pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        var pusherBody = PhysicsArena.Body(pusher, kinematic: true);
        var crate = arena.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        PhysicsArena.Body(crate, mass: 10f);
        // The crate gets a moment to settle before the pusher sets off.
        arena.Run(20);

        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0f, 0f);
            arena.Run(1);
            // Exactly where the transform says, at the speed that took.
            Approx.Equal(new Vector3(-2f + 0.04f * (i + 1), 0.5f, 0f), pusher.Transform.Position, 1e-4f);
        }
        // Moving 0.04 m in each 0.02 s step makes 2 m/s, although no velocity was set: it is
        // derived from the transform's movement.
        Approx.Equal(new Vector3(2f, 0f, 0f), pusherBody.Velocity, 1e-3f);
        // Two unit cubes that touch have their centres 1 m apart, so 0.95 leaves a little room for
        // penetration.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.95f, $"crate at {crate.Transform.Position}, pusher at {pusher.Transform.Position}");
        Assert.True(crate.Transform.Position.X > 2.5f, $"crate at {crate.Transform.Position}");

        // Forces, impulses and velocities do not move a kinematic body.
        pusherBody.AddImpulse(new Vector3(0f, 100f, 0f));
        pusherBody.AddForce(new Vector3(0f, 1000f, 0f));
        // The assignment is accepted without an exception, but the transform stays in charge of
        // the pose.
        pusherBody.Velocity = new Vector3(0f, 50f, 0f);
        var held = pusher.Transform.Position;
        arena.Run(10);
        Approx.Equal(held, pusher.Transform.Position, 1e-5f);
    }

    [Fact]
    public void MovePosition_carries_a_kinematic_body_there_within_the_step_and_the_transform_follows()
    {
        var arena = new PhysicsArena();
        var door = arena.Box("door", Vector3.Zero, Vector3.One);
        var body = PhysicsArena.Body(door, kinematic: true);
        arena.Run(1);
        body.MovePosition(new Vector3(0.1f, 0f, 0f));
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f));
        arena.Run(1);
        Approx.Equal(new Vector3(0.1f, 0f, 0f), door.Transform.Position, 1e-5f);
        Approx.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f), door.Transform.Rotation, 0.01f);
        // Covering 0.1 m and 0.2 rad within one 0.02 s step means 5 m/s and 10 rad/s.
        Approx.Equal(new Vector3(5f, 0f, 0f), body.Velocity, 1e-3f);
        Approx.Equal(new Vector3(0f, 10f, 0f), body.AngularVelocity, 1e-2f);

        // A jump beyond the teleport distance places it without sweeping.
        door.Transform.Position = new Vector3(100f, 0f, 0f);
        arena.Run(1);
        // Treated as movement, the jump of 99.9 m in one step would read as almost 5000 m/s and
        // fling away whatever it touched.
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_dynamic_body_writes_its_pose_to_the_transform_and_moving_the_transform_places_it_keeping_its_velocity()
    {
        var arena = new PhysicsArena();
        var parent = arena.World.CreateObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // With a parent given, the position is local, so the ball starts at the parent's world
        // position (10, 0, 0).
        var ball = arena.Sphere("ball", Vector3.Zero, 0.5f, parent.Transform);
        var body = PhysicsArena.Body(ball, gravity: false);
        body.Velocity = new Vector3(1f, 0f, 0f);
        arena.Run(50);
        // One second at 1 m/s in world X, under a turned parent.
        Approx.Equal(new Vector3(11f, 0f, 0f), ball.Transform.Position, 1e-3f);

        // Setting the transform of a dynamic body moves it without stopping it, so the next second
        // adds another metre in X.
        ball.Transform.Position = new Vector3(0f, 5f, 0f);
        arena.Run(50);
        Approx.Equal(new Vector3(1f, 5f, 0f), ball.Transform.Position, 1e-3f);
        Approx.Equal(new Vector3(1f, 0f, 0f), body.Velocity, 1e-4f);

        // Moving the parent carries the body along.
        parent.Transform.Position += new Vector3(0f, 0f, 3f);
        arena.Run(1);
        // X grows by one step of its own motion, 1 m/s × 0.02 s, on top of the parent's 3 m in Z.
        Approx.Equal(new Vector3(1.02f, 5f, 3f), ball.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(1f, 2f, 0.5f)]
    public void A_spinning_body_deep_under_turned_and_scaled_parents_writes_the_same_world_pose_as_one_at_the_root(float sx, float sy, float sz)
    {
        var arena = new PhysicsArena();
        var outer = arena.World.CreateObject("outer");
        outer.Transform.Position = new Vector3(3f, 1f, -2f);
        outer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        outer.Transform.LocalScale = new Vector3(sx, sy, sz);
        var inner = arena.World.CreateObject("inner");
        inner.Transform.SetParent(outer.Transform, keepWorld: false);
        inner.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 1f);
        inner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 1f)), 0.4f);
        var start = new Vector3(4f, 2f, 1f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var nested = arena.Sphere("nested", Vector3.Zero, 0.25f, inner.Transform);
        // The pose is set in world space after parenting, so nested and root start alike whatever
        // the parents' turn and scale. A local pose would carry the parents' transform into the
        // comparison.
        nested.Transform.Position = start;
        nested.Transform.Rotation = turned;
        // The 20 m offset keeps the two spheres from touching, and it is taken off again when they
        // are compared.
        var root = arena.Sphere("root", start + new Vector3(0f, 0f, 20f), 0.25f);
        root.Transform.Rotation = turned;
        var velocity = new Vector3(1f, 0.5f, -0.25f);
        var spin = new Vector3(0.5f, 2f, -1f);
        foreach (var c in new Collider[] { nested, root })
        {
            var body = PhysicsArena.Body(c, gravity: false);
            body.Velocity = velocity;
            body.AngularVelocity = spin;
        }

        arena.Run(40);

        Approx.Equal(root.Transform.Position - new Vector3(0f, 0f, 20f), nested.Transform.Position, 1e-3f);
        Approx.SameRotation(root.Transform.Rotation, nested.Transform.Rotation, 0.05f);
        // Forty steps last 0.8 s, so the expected position is (4.8, 2.4, 0.8). This ties the pair
        // to the true motion, as both could otherwise be wrong in the same way.
        Approx.Equal(start + velocity * 0.8f, nested.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void Impulses_change_velocity_by_impulse_over_mass_and_off_centre_they_spin(float mass)
    {
        var arena = new PhysicsArena();
        var box = arena.Box("box", Vector3.Zero, new Vector3(1f, 1f, 1f));
        var body = PhysicsArena.Body(box, mass: mass, gravity: false);
        body.AngularDrag = 0f;
        body.AddImpulse(new Vector3(2f, 0f, 0f));
        Approx.Equal(new Vector3(2f / mass, 0f, 0f), body.Velocity, 1e-4f);

        // Clearing the velocity separates the two halves, so the next check sees the off-centre
        // impulse alone.
        body.Velocity = Vector3.Zero;
        body.AddImpulseAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0f));
        Approx.Equal(new Vector3(0f, 0f, 1f / mass), body.Velocity, 1e-4f);
        // A unit cube's inertia is m/6 about each axis: ω = r × J / I.
        Approx.Equal(new Vector3(0f, -0.5f / (mass / 6f), 0f), body.AngularVelocity, 1e-3f);
    }

    [Fact]
    public void A_force_acts_for_one_step_and_drag_slows_a_body_exponentially()
    {
        var arena = new PhysicsArena();
        var ball = arena.Sphere("ball", Vector3.Zero, 0.5f);
        var body = PhysicsArena.Body(ball, mass: 2f, gravity: false);
        arena.Run(1);
        body.AddForce(new Vector3(100f, 0f, 0f));
        arena.Run(1);
        // 100 N for 0.02 s on 2 kg adds 1 m/s.
        Approx.Equal(new Vector3(100f * PhysicsArena.Step / 2f, 0f, 0f), body.Velocity, 1e-3f);
        arena.Run(3);
        // Three more steps leave the speed at 1 m/s, so the force was used up in the one step and
        // not applied again.
        Approx.Equal(new Vector3(1f, 0f, 0f), body.Velocity, 1e-3f);

        body.Drag = 2f;
        arena.Run(50);
        // A drag of 2 over one second leaves e^-2, about 0.135, of the 1 m/s.
        Assert.Equal(MathF.Exp(-2f), body.Velocity.X, 2);
    }

    [Fact]
    public void Gravity_can_be_switched_off_and_on()
    {
        var arena = new PhysicsArena();
        var ball = arena.Sphere("ball", new Vector3(0f, 10f, 0f), 0.5f);
        var body = PhysicsArena.Body(ball, gravity: false);
        arena.Run(25);
        Approx.Equal(new Vector3(0f, 10f, 0f), ball.Transform.Position);
        body.UseGravity = true;
        arena.Run(25);
        Assert.True(ball.Transform.Position.Y < 9f);
        // Half a second of falling gives about -4.9 m/s. The slower bound, 0.48 s, allows for one
        // step less of gravity.
        Assert.InRange(body.Velocity.Y, -9.81f * 0.5f - 0.1f, -9.81f * 0.48f);
    }

    [Fact]
    public void A_sleeping_body_wakes_for_an_impulse_and_when_what_it_rests_on_goes_away()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var shelf = arena.Box("shelf", new Vector3(0f, 2f, 0f), new Vector3(2f, 0.2f, 2f));
        var crate = arena.Box("crate", new Vector3(0f, 2.6f, 0f), Vector3.One);
        var body = PhysicsArena.Body(crate);
        arena.RunUntil(() => body.IsSleeping, 500);
        Assert.InRange(crate.Transform.Position.Y, 2.58f, 2.61f);

        body.AddImpulse(new Vector3(0f, 3f, 0f));
        // The body must be awake as soon as the impulse is added, before a step runs.
        Assert.False(body.IsSleeping);
        arena.Run(2);
        Assert.False(body.IsSleeping);
        arena.RunUntil(() => body.IsSleeping, 500);

        // The crate is asleep again and nothing touches it directly, so losing its support has to
        // wake it. It then drops to the ground and rests at half its height, 0.5.
        shelf.Enabled = false;
        arena.RunUntil(() => crate.Transform.Position.Y < 0.6f, 200);
        arena.RunUntil(() => body.IsSleeping, 500);
        Assert.InRange(crate.Transform.Position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void A_body_falls_when_what_it_rests_on_goes_however_close_it_was_to_falling_asleep()
    {
        // The step a body falls asleep in comes about a second after it lands; take the support away
        // at every step around then.
        for (int rest = 40; rest <= 100; rest += 1)
        {
            // A fresh arena each time makes the count of steps since the start exact, which is
            // what the loop varies.
            var arena = new PhysicsArena();
            var shelf = arena.Box("shelf", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
            var crate = arena.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
            var body = PhysicsArena.Body(crate);
            arena.Run(rest);
            // Even counts disable the shelf and odd ones turn it into a trigger, since both take
            // the support away.
            if (rest % 2 == 0) shelf.Enabled = false;
            else shelf.IsTrigger = true;
            arena.Run(15);
            // Fifteen steps of free fall cover about 0.47 m, from 0.5 to roughly 0.03, so 0.3
            // tells a falling crate from one left hanging.
            Assert.True(crate.Transform.Position.Y < 0.3f, $"after resting {rest} steps the crate stayed at {crate.Transform.Position.Y} (sleeping: {body.IsSleeping})");
        }
    }

    [Fact]
    public void A_body_of_several_colliders_turns_about_their_centre_of_mass()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        // A dumbbell: two balls 2 m apart, the body's origin at one of them.
        var left = arena.Sphere("left", new Vector3(0f, 3f, 0f), 0.3f);
        // The position is local to the left ball, so this one stands at (2, 3, 0) in the world. As
        // a child of the body's object its collider joins the same body, and the centre of mass
        // lies midway.
        var right = arena.Sphere("right", new Vector3(2f, 0f, 0f), 0.3f, left.Transform);
        var body = PhysicsArena.Body(left, gravity: false);
        // Any angular drag would leave the turn below short of its half circle.
        body.AngularDrag = 0f;
        arena.Run(1);
        Approx.Equal(new Vector3(1f, 3f, 0f), body.WorldCenterOfMass, 1e-4f);

        // A spin about the middle leaves the middle where it is.
        body.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        arena.Run(50);
        Approx.Equal(new Vector3(1f, 3f, 0f), body.WorldCenterOfMass, 2e-3f);
        // At π rad/s, one second is half a turn, so the balls swap places about X = 1.
        Approx.Equal(new Vector3(2f, 3f, 0f), left.Transform.Position, 2e-2f);
        Approx.Equal(new Vector3(0f, 3f, 0f), right.Transform.Position, 2e-2f);

        // Dropped, it lands on both balls.
        body.AngularVelocity = Vector3.Zero;
        body.UseGravity = true;
        arena.RunUntil(() => body.IsSleeping, 800);
        Assert.InRange(left.Transform.Position.Y, 0.27f, 0.31f);
        Assert.InRange(right.Transform.Position.Y, 0.27f, 0.31f);
    }

    [Fact]
    public void Switching_kinematic_off_then_pushing_throws_the_body_from_where_its_transform_is()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var bone = arena.Capsule("bone", new Vector3(0f, 1f, 0f), 0.2f, 1f);
        var body = PhysicsArena.Body(bone, kinematic: true);
        bone.Enabled = false;
        arena.Run(5);
        // The object is moved while its collider is off, so the body has to pick up this pose when
        // the collider returns, not the old one at (0, 1, 0).
        bone.Transform.Position = new Vector3(3f, 2f, 0f);

        body.IsKinematic = false;
        body.UseGravity = true;
        // The push comes before the collider is enabled, and its velocity must survive that.
        body.AddImpulse(new Vector3(0f, 5f, 0f));
        bone.Enabled = true;
        Assert.Equal(5f, body.Velocity.Y, 3);
        arena.Run(1);
        Assert.True(bone.Transform.Position.Y > 2f, $"at {bone.Transform.Position}");
        Assert.Equal(3f, bone.Transform.Position.X, 3);
        arena.RunUntil(() => body.IsSleeping, 800);
        Assert.True(bone.Transform.Position.Y < 0.5f);

        // Back to kinematic: frozen in the pose it reached, then moved only by its transform.
        var pose = bone.Transform.Position;
        body.IsKinematic = true;
        arena.Run(20);
        Approx.Equal(pose, bone.Transform.Position, 1e-5f);
        // This puts the body below the ground's surface: a kinematic body goes where its transform
        // says, whatever is in the way.
        bone.Transform.Position -= new Vector3(0f, 1f, 0f);
        arena.Run(1);
        Approx.Equal(pose - Vector3.UnitY, bone.Transform.Position, 1e-5f);
    }

    [Fact]
    public void Disabling_a_body_leaves_its_colliders_static_and_enabling_it_resumes_the_motion()
    {
        var arena = new PhysicsArena();
        var ball = arena.Sphere("ball", Vector3.Zero, 0.5f);
        var body = PhysicsArena.Body(ball, gravity: false);
        body.Velocity = new Vector3(1f, 0f, 0f);
        arena.Run(10);
        var stop = ball.Transform.Position;
        body.Enabled = false;
        // Disabling the body lets go of the collider at once, while the collider itself stays in
        // the world and can still be hit by the ray below.
        Assert.Null(ball.AttachedBody);
        arena.Run(10);
        Approx.Equal(stop, ball.Transform.Position);
        Assert.True(arena.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var hit));
        Assert.Null(hit.Body);

        body.Enabled = true;
        Assert.Same(body, ball.AttachedBody);
        arena.Run(10);
        // The velocity from before the pause is kept. Ten steps at 1 m/s cover 0.2 m, so 0.15 is a
        // safe lower bound.
        Assert.Equal(1f, body.Velocity.X, 3);
        Assert.True(ball.Transform.Position.X > stop.X + 0.15f);
    }

    [Fact]
    public void FreezeRotation_keeps_a_body_upright_when_hit_off_centre()
    {
        var arena = new PhysicsArena();
        var box = arena.Box("box", Vector3.Zero, Vector3.One);
        var body = PhysicsArena.Body(box, gravity: false);
        body.FreezeRotation = true;
        // Without the freeze, this same off-centre impulse spins a unit cube, as the impulse test
        // shows. Here the spin is dropped but the push along Z remains, about 0.4 m in 20 steps.
        body.AddImpulseAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0f));
        arena.Run(20);
        Approx.SameRotation(Quaternion.Identity, box.Transform.Rotation);
        Assert.True(box.Transform.Position.Z > 0.3f);
    }

    [Fact]
    public void Bad_values_are_refused()
    {
        var arena = new PhysicsArena();
        var box = arena.Box("box", Vector3.Zero, Vector3.One);
        var body = PhysicsArena.Body(box);
        // Bad settings and targets throw at the call, so the mistake surfaces where it is made.
        // The infinite impulse further down is dropped silently instead, and a step must still
        // give a finite position.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.MovePosition(new Vector3(float.NaN)));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(-1f, 1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Bounciness = 2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => arena.Capsule("c", Vector3.Zero, 0.5f, 2f).Direction = 3);
        // Non-finite pushes are ignored rather than poisoning the simulation.
        body.AddImpulse(new Vector3(float.PositiveInfinity, 0f, 0f));
        arena.Run(1);
        Assert.True(float.IsFinite(box.Transform.Position.X));
    }

    [Fact]
    public void A_second_body_on_one_object_is_refused_with_an_error()
    {
        var arena = new PhysicsArena();
        var box = arena.Box("box", Vector3.Zero, Vector3.One);
        var first = PhysicsArena.Body(box);
        // Adding the component does not throw. The refusal shows up as a logged error, the body
        // count stays at 1, and the collider remains with the first body.
        box.SceneObject.AddComponent<RigidBody>();
        Assert.Equal(1, arena.Physics.BodyCount);
        Assert.Contains(arena.Test.Sink.Entries, e => e.Message.Contains("already has a rigid body"));
        Assert.Same(first, box.AttachedBody);
    }
}
