/*
 * Checks what colliders and bodies are told when they touch: who is named on each side, the
 * points, normal and relative velocity, and how often a touch is recorded. Each test builds its
 * own PhysicsArena, attaches logs to the objects it watches, advances the simulation a set number
 * of steps or until a condition holds, then reads the logs and poses. Logs go on before the
 * stepping starts, so that the first touch is in them. Since a log keeps its earlier records, a
 * count of one after a long run also proves that a lasting touch is not recorded again.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ContactTests
{
    public enum Kind
    {
        Box,
        Sphere,
        Capsule,
    }

    [Theory]
    [InlineData(Kind.Box)]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Capsule)]
    public void A_landing_is_reported_once_to_both_sides_with_points_on_the_other_surface_and_normals_that_push_apart(Kind kind)
    {
        var arena = new PhysicsArena();
        var ground = arena.Ground();
        // All three shapes reach 0.25 m below their centre, so each falls from 2 m to a centre
        // height of 0.25 m, a drop of 1.75 m, and one speed range fits them all.
        Collider faller = kind switch
        {
            Kind.Box => arena.Box("faller", new Vector3(1f, 2f, 0f), new Vector3(0.5f, 0.5f, 0.5f)),
            Kind.Sphere => arena.Sphere("faller", new Vector3(1f, 2f, 0f), 0.25f),
            // Lying along Z, so it lands on its side.
            _ => arena.Capsule("faller", new Vector3(1f, 2f, 0f), 0.25f, 1f, direction: 2),
        };
        var body = PhysicsArena.Body(faller, mass: 2f);
        var fallerLog = PhysicsArena.Log(faller);
        var groundLog = PhysicsArena.Log(ground);

        arena.RunUntil(() => body.IsSleeping, 800);
        // Steps on past falling asleep, so that a second record made by resting or sleeping would
        // break the single-contact check below.
        arena.Run(20);

        var hit = Assert.Single(fallerLog.Contacts);
        Assert.Same(ground, hit.Collider);
        Assert.Same(faller, hit.ThisCollider);
        // The ground carries no rigid body, so the faller's side has a collider to name but no
        // body.
        Assert.Null(hit.Body);
        // The normal points from the other collider towards the one being told: up for the faller,
        // down for the ground.
        Approx.Equal(Vector3.UnitY, hit.Normal, 1e-2f);
        Assert.InRange(hit.PointCount, 1, Contact.MaxPoints);
        for (int i = 0; i < hit.PointCount; i++)
        {
            var p = hit.GetPoint(i);
            Assert.InRange(p.Y, -0.01f, 0.01f);
            Assert.InRange(p.X, 0.4f, 1.6f);
        }
        // Valid indices run from 0 to PointCount - 1, so the count itself is the first one
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => hit.GetPoint(hit.PointCount));
        // It fell about 1.75 m: it was closing at some 5.9 m/s.
        Assert.InRange(-hit.RelativeVelocity.Y, 5.3f, 6.3f);

        var seen = Assert.Single(groundLog.Contacts);
        Assert.Same(faller, seen.Collider);
        Assert.Same(body, seen.Body);
        Approx.Equal(-Vector3.UnitY, seen.Normal, 1e-2f);
        // Relative velocity is this side's minus the other's, so the two views are exact negatives
        // and need no tolerance.
        Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);
        // The ground's view of the points lies on the faller's underside.
        Assert.InRange(seen.Point.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void Each_collider_of_a_body_reports_its_own_contact_and_the_body_s_object_hears_them_all()
    {
        var arena = new PhysicsArena();
        var ground = arena.Ground();
        var root = arena.World.CreateObject("cart");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        // Positions are local to the cart, which puts both spheres at height 1 and lets them land
        // together after falling 0.8 m.
        var front = arena.Sphere("front", new Vector3(0.5f, 0f, 0f), 0.2f, root.Transform);
        var back = arena.Sphere("back", new Vector3(-0.5f, 0f, 0f), 0.2f, root.Transform);
        root.AddComponent<RigidBody>();
        var rootLog = root.AddComponent<HitLog>();
        var frontLog = PhysicsArena.Log(front);

        arena.Run(80);

        // One record per touching collider, not one per body: ThisCollider tells the two apart,
        // while the front sphere's own log holds just its own.
        Assert.Equal(2, rootLog.Contacts.Count);
        Assert.Contains(rootLog.Contacts, c => c.ThisCollider == front);
        Assert.Contains(rootLog.Contacts, c => c.ThisCollider == back);
        Assert.All(rootLog.Contacts, c => Assert.Same(ground, c.Collider));
        Assert.Single(frontLog.Contacts);
    }

    [Fact]
    public void Two_bodies_meeting_both_hear_of_it_and_a_bounce_comes_again()
    {
        var arena = new PhysicsArena();
        arena.Physics.Gravity = Vector3.Zero;
        var left = arena.Sphere("left", new Vector3(-2f, 0f, 0f), 0.5f);
        var right = arena.Sphere("right", new Vector3(2f, 0f, 0f), 0.5f);
        left.Bounciness = 1f;
        right.Bounciness = 1f;
        var leftBody = PhysicsArena.Body(left);
        var rightBody = PhysicsArena.Body(right);
        var leftLog = PhysicsArena.Log(left);
        var rightLog = PhysicsArena.Log(right);
        leftBody.Velocity = new Vector3(4f, 0f, 0f);
        rightBody.Velocity = new Vector3(-4f, 0f, 0f);

        // The surfaces start 3 m apart and close at 8 m/s, so they meet after about 0.375 s, with
        // steps left over to bounce and part.
        arena.Run(40);

        var hit = Assert.Single(leftLog.Contacts);
        Assert.Same(right, hit.Collider);
        Assert.Same(rightBody, hit.Body);
        Approx.Equal(-Vector3.UnitX, hit.Normal, 1e-3f);
        // Left's velocity minus right's: 4 - (-4) = 8, compared to one decimal.
        Assert.Equal(8f, hit.RelativeVelocity.X, 1);
        Assert.Single(rightLog.Contacts);
        // Equal masses, elastic: they swap velocities.
        Assert.True(leftBody.Velocity.X < -3.5f, $"left moves at {leftBody.Velocity}");
        Assert.True(rightBody.Velocity.X > 3.5f, $"right moves at {rightBody.Velocity}");

        // Sent back at each other, they meet again: a new begin.
        leftBody.Velocity = new Vector3(4f, 0f, 0f);
        rightBody.Velocity = new Vector3(-4f, 0f, 0f);
        arena.RunUntil(() => leftLog.Contacts.Count == 2, 200);
    }

    [Fact]
    public void A_run_repeats_exactly_begins_and_poses_alike()
    {
        // Builds everything afresh on each call, so the two runs share no state and any difference
        // comes from the simulation itself.
        static (List<string> Order, Vector3[] Poses) Play()
        {
            var arena = new PhysicsArena();
            arena.Ground();
            var order = new List<string>();
            var crates = new List<Collider>();
            for (int i = 0; i < 6; i++)
            {
                // Centres are 1.1 m apart in height for 0.8 m crates, so none overlap at first,
                // and the sideways offsets make them land off centre on each other.
                var crate = arena.Box($"crate{i}", new Vector3(i * 0.3f, 1f + i * 1.1f, i * 0.2f), new Vector3(0.8f, 0.8f, 0.8f));
                PhysicsArena.Body(crate);
                PhysicsArena.Log(crate).OnRecord = log =>
                {
                    // Trigger records also call this, so a crate inside the zone can get here
                    // before it has any contact; the name is then left empty.
                    var last = log.Contacts.Count > 0 ? log.Contacts[^1].Collider.Name : "";
                    order.Add($"{arena.World.Time.PhysicsStepCount}:{log.Name}>{last}");
                };
                crates.Add(crate);
            }
            // Reaches from the ground up to y = 1, so crate0, which spans 0.6 to 1.4, is in it
            // from the start.
            var zone = arena.Box("zone", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f));
            zone.IsTrigger = true;
            PhysicsArena.Log(zone).OnRecord = log => order.Add($"{arena.World.Time.PhysicsStepCount}:zone>{log.Triggers[^1].Name}");
            arena.Run(200);
            return (order, crates.Select(c => c.Transform.Position).ToArray());
        }

        var first = Play();
        var second = Play();
        Assert.Equal(first.Order, second.Order);
        // Compared without tolerance: the smallest drift between the runs fails.
        Assert.Equal(first.Poses, second.Poses);
        // Delivered step by step as they happen, the trigger's among them.
        var steps = first.Order.Select(entry => entry.Split(':')[0]).ToList();
        // Sorted as numbers, since as text "10" would come before "9"; equal steps keep their
        // order, so the lists match when the step never goes back.
        Assert.Equal(steps.OrderBy(long.Parse).ToList(), steps);
        Assert.Contains(first.Order, entry => entry.EndsWith("zone>crate0"));
    }

    [Fact]
    public void A_trigger_never_pushes_and_is_never_reported_as_a_contact()
    {
        var arena = new PhysicsArena();
        var plate = arena.Ground();
        plate.IsTrigger = true;
        var crate = arena.Box("crate", new Vector3(0f, 1f, 0f), Vector3.One);
        var body = PhysicsArena.Body(crate);
        var log = PhysicsArena.Log(crate);

        arena.Run(60);

        Assert.Empty(log.Contacts);
        // Exactly one entry: falling through the plate is recorded once, on the trigger list
        // alone.
        Assert.Equal(new Collider[] { plate }, log.Triggers);
        Assert.True(crate.Transform.Position.Y < -2f, "the crate should fall through a trigger floor");
        Assert.True(body.Velocity.Y < -9f);

        // Turning the trigger into a solid floor catches the next crate.
        plate.IsTrigger = false;
        var second = arena.Box("second", new Vector3(3f, 1f, 0f), Vector3.One);
        PhysicsArena.Body(second);
        arena.Run(100);
        // A 1 m crate on a floor at y = 0 has its centre at 0.5; the range leaves room for slight
        // sinking.
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.52f);
    }
}
