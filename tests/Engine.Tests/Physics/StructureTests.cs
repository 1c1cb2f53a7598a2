/*
 * Builds small scenes in a PhysicsArena, changes them between steps and checks what the simulation
 * makes of them. Objects, colliders, bodies and joints are set up first, arena.Run or
 * arena.RunUntil steps the world, and the assertions read positions, counters and trigger logs
 * afterwards. Some checks come before any step, because attaching a collider to a body has to show
 * at once. Each test makes its own arena, so the tests share no simulation state. A step is 0.02
 * s, from which the expected distances follow: 50 steps at 1 m/s make 1 m.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>How colliders, bodies and joints come together from the scene: templates, parenting, changes at run time.</summary>
public class StructureTests
{
    [Fact]
    public void An_instantiated_template_carries_its_physics_settings_and_joins_the_simulation()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var template = arena.World.CreateTemplate("Grenade");
        var sphere = template.AddComponent<SphereCollider>();
        sphere.Radius = 0.15f;
        sphere.Bounciness = 0.4f;
        var body = template.AddComponent<RigidBody>();
        body.Mass = 0.3f;
        body.IsKinematic = true;
        body.UseGravity = false;
        var sensor = arena.World.CreateTemplate("Sensor");
        sensor.Transform.SetParent(template.Transform);
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        var tail = arena.World.CreateTemplate("Tail");
        tail.Transform.SetParent(template.Transform);
        tail.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        tail.AddComponent<SphereCollider>().Radius = 0.1f;
        var tailBody = tail.AddComponent<RigidBody>();
        var joint = tail.AddComponent<BallSocketJoint>();
        // This points at the template's own body. The copy must not keep that reference: its joint
        // has to name the copy's body, as checked below.
        joint.ConnectedBody = body;
        joint.SwingLimitDegrees = 20f;
        // Only the ground so far.
        Assert.Equal(1, arena.Physics.ColliderCount);

        // The counts and attachments below are read before any step, so instantiating alone must
        // register the copy: the ground plus sphere, box trigger and tail sphere make 4 colliders,
        // root and tail make 2 bodies.
        var copy = arena.World.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var copyBody = copy.GetComponent<RigidBody>()!;
        var copySphere = copy.GetComponent<SphereCollider>()!;
        var copyTrigger = copy.GetComponentBelow<BoxCollider>()!;
        var copyJoint = copy.GetComponentBelow<BallSocketJoint>()!;
        Assert.Equal(0.15f, copySphere.Radius);
        Assert.Equal(0.4f, copySphere.Bounciness);
        Assert.Equal(0.3f, copyBody.Mass);
        Assert.True(copyBody.IsKinematic);
        Assert.False(copyBody.UseGravity);
        Assert.True(copyTrigger.IsTrigger);
        Assert.Equal(new Vector3(2f, 2f, 2f), copyTrigger.Size);
        Assert.Same(copyBody, copyJoint.ConnectedBody);
        Assert.Equal(4, arena.Physics.ColliderCount);
        Assert.Equal(2, arena.Physics.BodyCount);
        // The sensor has no body of its own, so its collider belongs to the nearest one above it,
        // on the copy's root.
        Assert.Same(copyBody, copyTrigger.AttachedBody);

        arena.Run(2);
        Assert.True(copyJoint.IsBuilt);
        // Kinematic and without gravity, the copy must still hang where it was placed.
        Approx.Equal(new Vector3(0f, 3f, 0f), copy.Transform.Position, 1e-5f);
        // Launched: it falls and lands, the tail hanging on.
        copyBody.IsKinematic = false;
        copyBody.UseGravity = true;
        arena.RunUntil(() => copyBody.IsSleeping, 800);
        // A sphere of radius 0.15 rests with its centre about 0.15 above the ground.
        Assert.InRange(copy.Transform.Position.Y, 0.1f, 0.2f);
        var tailCopy = copyJoint.SceneObject.Transform;
        // The tail was placed 0.5 behind the root, and the joint has to keep that distance through
        // the fall and landing.
        Assert.InRange(Vector3.Distance(tailCopy.Position, copy.Transform.Position), 0.45f, 0.55f);
        // The template itself never entered the simulation.
        Assert.Null(sphere.AttachedBody);
        Assert.Equal(4, arena.Physics.ColliderCount);
        _ = tailBody;
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below. A name without a case would
    /// change nothing, and the check on the build count would fail.
    /// </summary>
    public static TheoryData<string> JointChanges => new() { "swing limit", "partner", "body leaves and returns", "partner leaves and returns" };

    [Theory]
    [MemberData(nameof(JointChanges))]
    public void A_joint_built_steps_ago_is_built_again_after_a_change_to_it_or_to_what_it_joins(string change)
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var upper = arena.World.CreateObject("Upper");
        upper.Transform.Position = new Vector3(0f, 3f, 0f);
        var upperBody = upper.AddComponent<RigidBody>();
        upperBody.IsKinematic = true;
        var other = arena.World.CreateObject("Other");
        other.Transform.Position = new Vector3(2f, 3f, 0f);
        var otherBody = other.AddComponent<RigidBody>();
        otherBody.IsKinematic = true;
        var lower = arena.World.CreateObject("Lower", upper.Transform);
        // Lower is a child of Upper, so this puts it at a height of 2.5, half a metre under the
        // body it hangs from.
        lower.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        lower.AddComponent<SphereCollider>().Radius = 0.1f;
        lower.AddComponent<RigidBody>();
        var joint = lower.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = upperBody;
        arena.Run(5);
        // The count is taken once the joint has been through some steps, so that only builds
        // caused by the change are measured.
        int builds = joint.Builds;
        Assert.True(joint.IsBuilt);

        switch (change)
        {
            case "swing limit": joint.SwingLimitDegrees = 30f; break;
            case "partner": joint.ConnectedBody = otherBody; break;
            // The two steps while the object is off make the simulation run without the body.
            // Switched off and on between the same two steps, the absence would never be stepped.
            case "body leaves and returns": lower.SetActive(false); arena.Run(2); lower.SetActive(true); break;
            case "partner leaves and returns": upperBody.Enabled = false; arena.Run(2); upperBody.Enabled = true; break;
        }
        arena.Run(2);

        Assert.True(joint.IsBuilt, $"after a change of {change} the joint was not built again");
        // Exactly one more build: none would leave the joint on old data, and more would mean it
        // is rebuilt without need.
        Assert.Equal(builds + 1, joint.Builds);
    }

    [Fact]
    public void Parenting_a_collider_under_a_body_makes_it_part_of_the_body_and_taking_it_out_makes_it_static()
    {
        var arena = new PhysicsArena();
        var cart = arena.Sphere("cart", new Vector3(0f, 5f, 0f), 0.25f);
        var body = PhysicsArena.Body(cart, gravity: false);
        var crate = arena.Box("crate", new Vector3(2f, 5f, 0f), Vector3.One);
        arena.Run(1);
        Assert.Null(crate.AttachedBody);

        // Reparenting keeps the world position: the crate stays at x = 2, and its attachment
        // changes without waiting for a step.
        crate.Transform.SetParent(cart.Transform);
        Assert.Same(body, crate.AttachedBody);
        body.Velocity = new Vector3(0f, 0f, 1f);
        arena.Run(50);
        Approx.Equal(new Vector3(2f, 5f, 1f), crate.Transform.Position, 1e-3f);
        // The centre of mass moved toward the bigger shape.
        Assert.True(body.WorldCenterOfMass.X > 1f, $"centre of mass at {body.WorldCenterOfMass}");

        crate.Transform.SetParent(null);
        arena.Run(50);
        Approx.Equal(new Vector3(2f, 5f, 1f), crate.Transform.Position, 1e-3f);
        Assert.Null(crate.AttachedBody);
        // The cart keeps its 1 m/s and covers a second metre without the crate, which stays at z =
        // 1.
        Approx.Equal(new Vector3(0f, 5f, 2f), cart.Transform.Position, 1e-2f);
    }

    [Fact]
    public void Resizing_a_collider_at_run_time_reshapes_it_in_the_simulation()
    {
        var arena = new PhysicsArena();
        var floor = arena.Ground();
        var crate = arena.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var body = PhysicsArena.Body(crate);
        arena.RunUntil(() => body.IsSleeping, 500);

        // The box grows about its centre, so from a centre at 0.5 its bottom is suddenly 1 m deep
        // in the floor. It has to be pushed up until the centre is at half the new height, 1.5.
        crate.Size = new Vector3(1f, 3f, 1f);
        body.WakeUp();
        arena.Run(60);
        Assert.InRange(crate.Transform.Position.Y, 1.45f, 1.52f);

        // The floor drops by a metre as it is made thinner from the top.
        floor.Size = new Vector3(40f, 1f, 40f);
        floor.Center = new Vector3(0f, -1f, 0f);
        arena.Run(80);
        // With a half height of 1.5, a centre near 0.5 means the floor's top is now at -1.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_collider_moved_by_its_transform_sweeps_triggers_it_passes_but_a_long_jump_does_not()
    {
        var arena = new PhysicsArena();
        // A walker without a body, moved by hand 1.5 m per step past a thin pickup.
        var walker = arena.Sphere("walker", new Vector3(0f, 0.5f, -3f), 0.3f);
        var pickup = arena.Box("pickup", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 0.1f));
        pickup.IsTrigger = true;
        var far = arena.Box("far", new Vector3(0f, 0.5f, 20f), new Vector3(1f, 1f, 0.1f));
        far.IsTrigger = true;
        var log = PhysicsArena.Log(walker);
        arena.Run(1);

        for (int i = 0; i < 4; i++)
        {
            // A step follows each move. Without it the four moves would add up to a single jump of
            // 6 m.
            walker.Transform.Position += new Vector3(0f, 0f, 1.5f);
            arena.Run(1);
        }
        Assert.Equal(new Collider[] { pickup }, log.Triggers);

        // A teleport across the far pickup is not a pass through it.
        walker.Transform.Position = new Vector3(0f, 0.5f, 40f);
        // From z = 3 to z = 40 in one step: the far pickup at z = 20 lies on the line between, but
        // the walker does not overlap it at the end.
        arena.Run(1);
        Assert.Equal(new Collider[] { pickup }, log.Triggers);
    }

    [Fact]
    public void Changing_a_layer_or_the_trigger_flag_at_run_time_takes_effect_at_the_next_step()
    {
        var arena = new PhysicsArena();
        arena.Physics.IgnoreLayerCollision(0, 9);
        var floor = arena.Ground();
        var crate = arena.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var body = PhysicsArena.Body(crate);
        arena.RunUntil(() => body.IsSleeping, 500);

        crate.SceneObject.Layer = 9;
        // The crate has gone to sleep on the floor, so it is woken to feel the change.
        body.WakeUp();
        arena.Run(30);
        // In 30 steps, or 0.6 s, free fall covers about 1.8 m, which takes the centre from 0.5 to
        // about -1.3.
        Assert.True(crate.Transform.Position.Y < -0.5f, "the crate should fall through a floor its layer ignores");

        crate.SceneObject.Layer = 0;
        crate.Transform.Position = new Vector3(0f, 2f, 0f);
        // The speed gained in the fall is cleared so that the crate drops onto the floor from
        // rest.
        body.Velocity = Vector3.Zero;
        arena.Run(80);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);

        floor.IsTrigger = true;
        body.WakeUp();
        arena.Run(30);
        Assert.True(crate.Transform.Position.Y < -0.5f, "the crate should fall through a floor turned trigger");
    }
}
