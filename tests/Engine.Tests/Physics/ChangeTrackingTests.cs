using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The step and the queries look again only at colliders whose transforms (or ones above them), shapes or
/// bodies changed. These make such a change after the collider has been still for a while, so a change
/// that went unnoticed leaves the simulation or the queries with the old place or size.
/// </summary>
public class ChangeTrackingTests
{
    public enum PlatformChange
    {
        MoveParent,
        RotateParent,
        ScaleParent,
        Reparent,
        Resize,
        MovedWhileDisabled,
        MovedWhileParentInactive,
    }

    /// <summary>
    /// A 2 m static platform at height 3 under a rig at the origin; after the change a ball dropped at
    /// <c>landsAt</c> must land on it, and one dropped at <c>fallsAt</c> (when given) must fall past it.
    /// </summary>
    public static TheoryData<PlatformChange, float, float?> PlatformChanges => new()
    {
        { PlatformChange.MoveParent, 10f, 0f },
        // Half a turn about Z through a point 5 m along: the platform goes to x = 10, upside down.
        { PlatformChange.RotateParent, 10f, 0f },
        { PlatformChange.ScaleParent, 2.5f, null },
        { PlatformChange.Reparent, 10f, 0f },
        { PlatformChange.Resize, 2.5f, null },
        { PlatformChange.MovedWhileDisabled, 10f, 0f },
        { PlatformChange.MovedWhileParentInactive, 10f, 0f },
    };

    [Theory]
    [MemberData(nameof(PlatformChanges))]
    public void A_static_collider_changed_after_resting_is_met_where_it_is_now(PlatformChange change, float landsAt, float? fallsAt)
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var rig = arena.World.CreateObject("Rig");
        var other = arena.World.CreateObject("Other");
        other.Transform.Position = new Vector3(10f, 0f, 0f);
        var platform = arena.Box("platform", new Vector3(0f, 3f, 0f), new Vector3(2f, 0.2f, 2f), parent: rig.Transform);
        arena.Run(10);

        switch (change)
        {
            case PlatformChange.MoveParent: rig.Transform.Position = new Vector3(10f, 0f, 0f); break;
            case PlatformChange.RotateParent:
                rig.Transform.Position = new Vector3(5f, 3f, 0f);
                platform.Transform.LocalPosition = new Vector3(-5f, 0f, 0f);
                arena.Run(1);
                rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                break;
            case PlatformChange.ScaleParent: rig.Transform.LocalScale = new Vector3(3f, 1f, 3f); break;
            case PlatformChange.Reparent: platform.Transform.SetParent(other.Transform, keepWorld: false); break;
            case PlatformChange.Resize: platform.Size = new Vector3(6f, 0.2f, 6f); break;
            case PlatformChange.MovedWhileDisabled:
                platform.Enabled = false;
                arena.Run(1);
                rig.Transform.Position = new Vector3(10f, 0f, 0f);
                arena.Run(1);
                platform.Enabled = true;
                break;
            case PlatformChange.MovedWhileParentInactive:
                rig.SetActive(false);
                arena.Run(1);
                rig.Transform.Position = new Vector3(10f, 0f, 0f);
                arena.Run(1);
                rig.SetActive(true);
                break;
        }

        var lander = arena.Sphere("lander", new Vector3(landsAt, 5f, 0f), 0.3f);
        PhysicsArena.Body(lander);
        SphereCollider? faller = null;
        if (fallsAt is { } x)
        {
            faller = arena.Sphere("faller", new Vector3(x, 5f, 0f), 0.3f);
            PhysicsArena.Body(faller);
        }
        arena.Run(150);

        Assert.InRange(lander.Transform.Position.Y, 3.3f, 3.5f);
        if (faller is not null) Assert.InRange(faller.Transform.Position.Y, 0.2f, 0.4f);
        // The queries agree with the simulation.
        Assert.True(arena.Physics.Raycast(new Vector3(landsAt, 2.5f, 0f), Vector3.UnitY, out var hit, 1f, layerMask: PhysicsWorld.AllLayers));
        Assert.Same(platform, hit.Collider);
    }

    public enum BallChange
    {
        ScaleParent,
        ScaleSelf,
        Resize,
        Recentre,
    }

    /// <summary>A ball of radius 0.5 resting on the ground, on a body on its own object under a rig; after the change its radius is 1.</summary>
    [Theory]
    [InlineData(BallChange.ScaleParent)]
    [InlineData(BallChange.ScaleSelf)]
    [InlineData(BallChange.Resize)]
    [InlineData(BallChange.Recentre)]
    public void A_body_collider_resized_after_resting_rests_at_its_new_size(BallChange change)
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var rig = arena.World.CreateObject("Rig");
        var ball = arena.Sphere("ball", new Vector3(0f, 0.5f, 0f), 0.5f, parent: rig.Transform);
        var body = PhysicsArena.Body(ball);
        arena.RunUntil(() => body.IsSleeping, 500);

        float restY = 1f;
        switch (change)
        {
            case BallChange.ScaleParent: rig.Transform.LocalScale = new Vector3(2f); break;
            case BallChange.ScaleSelf: ball.Transform.LocalScale = new Vector3(2f); break;
            case BallChange.Resize: ball.Radius = 1f; break;
            case BallChange.Recentre:
                // The sphere's centre a metre above the object: the object settles a metre lower.
                ball.Center = new Vector3(0f, 1f, 0f);
                ball.Radius = 1f;
                restY = 0f;
                break;
        }
        body.WakeUp();
        arena.Run(100);

        float objectY = ball.Transform.Position.Y;
        // Under a rig scaled by 2 the object sits at its own origin, which the scale does not move.
        Assert.InRange(objectY, restY - 0.05f, restY + 0.05f);
    }

    [Fact]
    public void A_body_added_above_a_static_collider_carries_it_and_leaving_makes_it_static_again()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var cart = arena.World.CreateObject("cart");
        cart.Transform.Position = new Vector3(0f, 4f, 0f);
        var arm = arena.World.CreateObject("arm", cart.Transform);
        var crate = arena.Box("crate", new Vector3(1f, 0f, 0f), Vector3.One, parent: arm.Transform);
        arena.Run(5);
        Assert.Null(crate.AttachedBody);

        var body = cart.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 2f);
        arena.Run(25);
        Approx.Equal(new Vector3(1f, 4f, 1f), crate.Transform.Position, 1e-2f);
        // The crate is the body's only shape: the body turns about it.
        Approx.Equal(new Vector3(1f, 4f, 1f), body.WorldCenterOfMass, 1e-2f);

        body.Enabled = false;
        arena.Run(1);
        Assert.Null(crate.AttachedBody);
        // Static again where it was left: a ball dropped on it lands on its top.
        var ball = arena.Sphere("ball", new Vector3(1f, 7f, 1f), 0.3f);
        PhysicsArena.Body(ball);
        arena.Run(150);
        Assert.InRange(ball.Transform.Position.Y, 4.7f, 4.9f);
    }

    /// <summary>A body below another writes its pose after the one above it, whichever came into the simulation first.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_below_a_moving_one_that_entered_first_stays_where_it_is(bool stepBetween)
    {
        var arena = new PhysicsArena();
        var top = arena.Sphere("top", new Vector3(0f, 20f, 0f), 0.3f);
        var below = arena.Sphere("below", new Vector3(2f, 0f, 0f), 0.3f, parent: top.Transform);
        var belowBody = PhysicsArena.Body(below, gravity: false);
        if (stepBetween) arena.Run(1);
        var topBody = PhysicsArena.Body(top, gravity: false);
        topBody.Velocity = new Vector3(0f, 0f, 2f);

        arena.Run(30);

        // Written after the one above, the one below is not dragged along by it.
        Approx.Equal(new Vector3(0f, 20f, 1.2f), top.Transform.Position, 1e-3f);
        Approx.Equal(new Vector3(2f, 20f, 0f), below.Transform.Position, 1e-3f);
        Approx.Equal(below.Transform.Position, belowBody.WorldCenterOfMass, 1e-3f);
    }

    [Fact]
    public void Colliders_moved_about_a_crowded_field_between_queries_are_found_where_they_are()
    {
        var arena = new PhysicsArena();
        // Rows of posts four to a grid cell, so each cell's list holds many colliders.
        for (int x = 0; x < 20; x++)
        {
            for (int z = 0; z < 6; z++) arena.Box($"post{x}.{z}", new Vector3(x, 1f, z * 2f + 1f), new Vector3(0.2f, 2f, 0.2f));
        }
        var movers = new BoxCollider[4];
        for (int i = 0; i < movers.Length; i++) movers[i] = arena.Box("mover" + i, new Vector3(i * 3f, 1f, -3f), new Vector3(0.5f, 2f, 0.5f));
        arena.Run(1);
        var random = new Random(7);

        for (int round = 0; round < 200; round++)
        {
            var mover = movers[round % movers.Length];
            // Into a lane between the rows of posts, anywhere along it, or back out of the field.
            float lane = random.Next(0, 7) * 2f;
            float along = (float)(random.NextDouble() * 30.0 - 5.0);
            mover.Transform.Position = round % 7 == 0 ? new Vector3(along, 1f, -6f) : new Vector3(along, 1f, lane);

            var origin = new Vector3(along, 1f, lane) - new Vector3(0f, 0f, 0.9f);
            bool inLane = round % 7 != 0;
            int found = arena.Physics.RaycastAll(origin, Vector3.UnitZ, HitsBuffer, 0.95f);
            bool hitMover = false;
            for (int k = 0; k < found; k++) hitMover |= HitsBuffer[k].Collider == mover;
            Assert.True(hitMover == inLane, $"round {round}: mover at {mover.Transform.Position}, ray from {origin}, hit it: {hitMover}");

            Span<Collider> near = new Collider[8];
            int overlaps = arena.Physics.OverlapSphere(mover.Transform.Position, 0.05f, near);
            Assert.Contains(mover, near[..overlaps].ToArray());
            if (round % 10 == 0) arena.Run(1);
        }
    }

    public enum Regroup
    {
        BoxToOther,
        ArmToOther,
        SiblingAwayFromRig,
        ArmToRoot,
    }

    /// <summary>
    /// A box at local (10, 1, 0) under an arm under a rig at the origin, a sibling box beside it under the
    /// rig, and another object at x = 5. After the regrouping (and a query), <c>mover</c> goes 3 m along X;
    /// a ray along X at the box's height then meets the box at <c>distance</c>.
    /// </summary>
    public static TheoryData<Regroup, string, float> Regroups => new()
    {
        { Regroup.BoxToOther, "Other", 17.5f },
        { Regroup.ArmToOther, "Other", 17.5f },
        { Regroup.SiblingAwayFromRig, "Rig", 12.5f },
        { Regroup.ArmToRoot, "Arm", 12.5f },
    };

    [Theory]
    [MemberData(nameof(Regroups))]
    public void A_collider_regrouped_under_other_parents_follows_its_new_ones(Regroup regroup, string mover, float distance)
    {
        var arena = new PhysicsArena();
        var rig = arena.World.CreateObject("Rig");
        var arm = arena.World.CreateObject("Arm", rig.Transform);
        var other = arena.World.CreateObject("Other");
        other.Transform.Position = new Vector3(5f, 0f, 0f);
        var box = arena.Box("box", new Vector3(10f, 1f, 0f), Vector3.One, parent: arm.Transform);
        var sibling = arena.Box("sibling", new Vector3(10f, 1f, 4f), Vector3.One, parent: rig.Transform);
        arena.Run(1);
        var origin = new Vector3(0f, 1f, 0f);
        Assert.True(arena.Physics.Raycast(origin, Vector3.UnitX, out _));

        switch (regroup)
        {
            case Regroup.BoxToOther: box.Transform.SetParent(other.Transform, keepWorld: false); break;
            case Regroup.ArmToOther: arm.Transform.SetParent(other.Transform, keepWorld: false); break;
            case Regroup.SiblingAwayFromRig: sibling.Transform.SetParent(other.Transform); break;
            case Regroup.ArmToRoot: arm.Transform.SetParent(null); break;
        }
        Assert.True(arena.Physics.Raycast(origin, Vector3.UnitX, out _));
        var moved = mover switch { "Rig" => rig, "Arm" => arm, _ => other };
        moved.Transform.Position += new Vector3(3f, 0f, 0f);

        Assert.True(arena.Physics.Raycast(origin, Vector3.UnitX, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void Colliders_switched_off_and_on_between_queries_are_found_exactly_while_on()
    {
        var arena = new PhysicsArena();
        var posts = new BoxCollider[40];
        for (int i = 0; i < posts.Length; i++) posts[i] = arena.Box("post" + i, new Vector3(i * 0.5f, 1f, 0f), new Vector3(0.2f, 2f, 0.2f));
        arena.Run(1);
        var random = new Random(11);

        for (int round = 0; round < 300; round++)
        {
            var post = posts[random.Next(posts.Length)];
            post.Enabled = !post.Enabled;
            // Others come in while it is off, and take what it left.
            if (round % 9 == 0) arena.Box("late" + round, new Vector3(random.Next(0, 20), 1f, 3f), new Vector3(0.2f, 2f, 0.2f));

            int found = arena.Physics.RaycastAll(new Vector3(-1f, 1f, 0f), Vector3.UnitX, HitsBuffer.AsSpan(0, 64), 30f);
            int expected = 0;
            for (int i = 0; i < posts.Length; i++)
            {
                if (!posts[i].Enabled) continue;
                Assert.True(expected < found, $"round {round}: post {i} not hit");
                Assert.Same(posts[i], HitsBuffer[expected].Collider);
                expected++;
            }
            Assert.Equal(expected, found);

            Span<Collider> near = new Collider[4];
            int overlaps = arena.Physics.OverlapSphere(post.Transform.Position, 0.05f, near);
            Assert.Equal(post.Enabled ? 1 : 0, overlaps);
            if (round % 25 == 0) arena.Run(1);
        }
    }

    private static readonly RaycastHit[] HitsBuffer = new RaycastHit[64];
}
