/*
 * Runs ball-and-socket joints through their life: built, strained, parked, rebuilt, and tied to a
 * body or to the world. Most tests use the nested Ragdoll, whose Build makes a torso and four
 * jointed limbs. Its measurements need an order: build, run a step so the joints exist, call
 * RememberRest, and only then Worst, which compares the pose with that stored rest. Peaks during a
 * fall are gathered by a callback given to the arena's run methods, and looser bounds apply to
 * them than to the settled pose. The tests also switch bodies between kinematic and dynamic, or
 * disable them, and check that nothing jumps or drifts.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// Degrees, given to every ragdoll joint and used again as the base of the tolerances in the
    /// falling test.
    /// </summary>
    private const float Swing = 40f;
    private const float Twist = 25f;

    /// <summary>
    /// A torso with two legs and two arms, each limb a child bone with its own body, hanging from the
    /// torso by a ball-and-socket joint at its top end. Bones are nested as an animated model's are.
    /// </summary>
    private sealed class Ragdoll
    {
        /// <summary>
        /// Index 0 is the torso and the limbs follow in the order they are built, the same order as
        /// in Colliders. The joint of Bodies[i + 1] is Joints[i], because the torso has none.
        /// </summary>
        public readonly List<RigidBody> Bodies = new();
        public readonly List<BallSocketJoint> Joints = new();
        public readonly List<CapsuleCollider> Colliders = new();
        /// <summary>
        /// Set by Build before the doll is handed out.
        /// </summary>
        public RigidBody Torso = null!;

        // Rest data per joint, taken once the joints are built.
        private readonly List<Vector3> _anchorInParent = new();
        /// <summary>
        /// The bone's rotation as seen from its parent, indexed like Joints.
        /// </summary>
        private readonly List<Quaternion> _restRelative = new();

        public static Ragdoll Build(PhysicsArena arena, Vector3 at, bool kinematic = false)
        {
            var doll = new Ragdoll();
            // The torso comes first because each limb looks up the body on its parent. It is 0.8 m
            // tall, so its lower end is at −0.4, the height of the leg joints.
            var torso = arena.Capsule("torso", at, 0.2f, 0.8f);
            doll.Torso = PhysicsArena.Body(torso, mass: 10f, kinematic: kinematic);
            doll.Bodies.Add(doll.Torso);
            doll.Colliders.Add(torso);
            // Legs hang from the hips, arms from the shoulders; each bone's origin is its joint.
            Limb(arena, doll, torso.Transform, "leftLeg", new Vector3(-0.12f, -0.4f, 0f), 0.09f, 0.8f, kinematic);
            Limb(arena, doll, torso.Transform, "rightLeg", new Vector3(0.12f, -0.4f, 0f), 0.09f, 0.8f, kinematic);
            // The third limb, so Joints[2] in the tests below is this left arm.
            Limb(arena, doll, torso.Transform, "leftArm", new Vector3(-0.3f, 0.35f, 0f), 0.06f, 0.6f, kinematic);
            Limb(arena, doll, torso.Transform, "rightArm", new Vector3(0.3f, 0.35f, 0f), 0.06f, 0.6f, kinematic);
            // Tuned as ragdoll bones usually are: a lying capsule rolls on forever without some resistance.
            foreach (var body in doll.Bodies) body.AngularDrag = 1f;
            return doll;
        }

        /// <summary>
        /// Makes one bone, with its collider, body and joint, and appends each to the doll's lists
        /// together so that their indices stay aligned.
        /// </summary>
        private static void Limb(PhysicsArena arena, Ragdoll doll, Transform parent, string name, Vector3 joint, float radius, float length, bool kinematic)
        {
            var obj = arena.World.CreateObject(name, parent);
            obj.Transform.LocalPosition = joint;
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = length;
            // Lowers the capsule by half its length so that its top end is at the bone's origin. A
            // leg of 0.8 gets its centre at −0.4 and spans 0 to −0.8.
            capsule.Center = new Vector3(0f, -length * 0.5f, 0f);
            var body = PhysicsArena.Body(capsule, mass: 3f, kinematic: kinematic);
            var socket = obj.AddComponent<BallSocketJoint>();
            // The parent's body has to exist by now: a joint left without a connected body is held
            // to the world, as the pendulum test below does on purpose.
            socket.ConnectedBody = parent.SceneObject.GetComponent<RigidBody>();
            // Points down the limb, so swing is the angle of the limb away from rest and twist is
            // its roll about its own length.
            socket.Axis = -Vector3.UnitY;
            socket.SwingLimitDegrees = Swing;
            socket.TwistLimitDegrees = Twist;
            doll.Bodies.Add(body);
            doll.Joints.Add(socket);
            doll.Colliders.Add(capsule);
        }

        /// <summary>
        /// Stores the present pose as the reference for Worst. The lists are emptied first, so it
        /// can be called again to take a new reference.
        /// </summary>
        public void RememberRest()
        {
            _anchorInParent.Clear();
            _restRelative.Clear();
            foreach (var joint in Joints)
            {
                var parent = joint.ConnectedBody!.Transform;
                // The joint's point is kept in the parent's local space, so moving or turning the
                // whole ragdoll does not change it.
                _anchorInParent.Add(parent.ToLocalPoint(joint.Transform.ToWorldPoint(joint.Anchor)));
                _restRelative.Add(Quaternion.Inverse(parent.Rotation) * joint.Transform.Rotation);
            }
        }

        /// <summary>How far each joint's two halves have come apart, and its swing and twist away from rest (degrees).</summary>
        public (float Gap, float Swing, float Twist) Worst()
        {
            // Each maximum is taken separately, so the three results may come from three different
            // joints.
            float gap = 0f, swing = 0f, twist = 0f;
            for (int i = 0; i < Joints.Count; i++)
            {
                var joint = Joints[i];
                var parent = joint.ConnectedBody!.Transform;
                // Both expressions give the same world point while the joint holds: one through
                // the bone, the other through the parent.
                gap = MathF.Max(gap, Vector3.Distance(joint.Transform.ToWorldPoint(joint.Anchor), parent.ToWorldPoint(_anchorInParent[i])));
                var relative = Quaternion.Inverse(parent.Rotation) * joint.Transform.Rotation;
                // The change since rest, in the bone's own frame, split into swing of the axis and twist about it.
                var delta = Quaternion.Normalize(Quaternion.Inverse(_restRelative[i]) * relative);
                var axis = Vector3.Normalize(joint.Axis);
                // An unmoved bone has an identity delta, which leaves the axis in place and gives
                // a swing of 0. Pure twist also leaves it in place.
                var moved = Vector3.Transform(axis, delta);
                swing = MathF.Max(swing, Vectors.Angle(axis, moved));
                // Keeping just the part of the quaternion's vector that lies along the axis,
                // together with W, leaves the rotation about that axis.
                var projection = Vector3.Dot(new Vector3(delta.X, delta.Y, delta.Z), axis) * axis;
                var twistRotation = new Quaternion(projection, delta.W);
                // For a half turn about a line square to the axis both parts vanish and twist is
                // undefined. Normalizing would divide by almost zero, so that joint adds no twist.
                if (twistRotation.LengthSquared() > 1e-12f)
                {
                    twistRotation = Quaternion.Normalize(twistRotation);
                    // W is the cosine of half the angle: a twist of 25° has W = 0.976, and twice
                    // its arc cosine is 25° again. The absolute value is needed because q and −q
                    // are the same rotation, and the clamp keeps a rounding error above 1 from
                    // making Acos return NaN.
                    float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(twistRotation.W), 0f, 1f)) * 180f / MathF.PI;
                    twist = MathF.Max(twist, angle);
                }
            }
            return (gap, swing, twist);
        }
    }

    [Fact]
    public void A_ragdoll_of_joined_capsules_falls_and_settles_with_its_joints_within_their_limits()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var doll = Ragdoll.Build(arena, new Vector3(0f, 3f, 0f));
        // Joints are built during a step, so one has to pass before IsBuilt and the rest pose mean
        // anything.
        arena.Run(1);
        Assert.All(doll.Joints, j => Assert.True(j.IsBuilt));
        doll.RememberRest();
        // Knocked over as it falls, so the limbs swing hard against their limits.
        doll.Torso.AddImpulseAtPosition(new Vector3(15f, 0f, 8f), doll.Torso.Transform.Position + new Vector3(0f, 0.4f, 0f));

        // Filled by the callback as the ragdoll falls, so a joint that opens and closes again in
        // mid-fall still counts.
        float worstGap = 0f, worstSwing = 0f, worstTwist = 0f;
        int steps = arena.RunUntil(() => doll.Bodies.All(b => b.IsSleeping), 1500, () =>
        {
            var (gap, swing, twist) = doll.Worst();
            worstGap = MathF.Max(worstGap, gap);
            worstSwing = MathF.Max(worstSwing, swing);
            worstTwist = MathF.Max(worstTwist, twist);
        });

        // Limits give a little under hard knocks and hold once the ragdoll lies still.
        Assert.True(worstGap < 0.03f, $"a joint came {worstGap} m apart");
        // The tolerances give 48° of swing and 35° of twist in motion. At rest they tighten to 42°
        // and 28°, and the gap from 3 cm to 1 mm.
        Assert.True(worstSwing < Swing + 8f, $"a limb swung {worstSwing}° (limit {Swing}°)");
        Assert.True(worstTwist < Twist + 10f, $"a limb twisted {worstTwist}° (limit {Twist}°)");
        var settled = doll.Worst();
        Assert.True(settled.Gap < 1e-3f, $"a joint rests {settled.Gap} m apart");
        Assert.True(settled.Swing < Swing + 2f, $"a limb rests swung {settled.Swing}°");
        Assert.True(settled.Twist < Twist + 3f, $"a limb rests twisted {settled.Twist}°");
        // Guards the test itself: limbs that never moved would pass all the limit checks above.
        Assert.True(worstSwing > 10f, $"the limbs hardly moved ({worstSwing}°), so the limits were not tried");
        foreach (var collider in doll.Colliders)
        {
            var bounds = collider.WorldBounds;
            // Together the two bounds say that each bone is on the ground or close above it. A leg
            // is 0.18 m thick, so a bone lying across one can still pass.
            Assert.True(bounds.Min.Y > -0.03f, $"{collider} sank to {bounds.Min.Y}");
            Assert.True(bounds.Min.Y < 0.2f, $"{collider} is resting on nothing at {bounds.Min.Y}");
        }
        Assert.True(doll.Torso.Transform.Position.X > 0.3f, "the push did not carry the ragdoll");
        // Reaching 1500 would mean that the step limit ended the run and the bodies never all fell
        // asleep.
        Assert.True(steps < 1500);
    }

    [Fact]
    public void A_kinematic_ragdoll_follows_its_animation_then_goes_limp_when_switched_and_freezes_when_switched_back()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        // The legs end 0.4 + 0.8 m below the torso's centre, at y = 0.1, so the doll starts just
        // above the ground.
        var doll = Ragdoll.Build(arena, new Vector3(0f, 1.3f, 0f), kinematic: true);
        // Off while animated; the bones cannot touch anything until the switch to dynamic below.
        foreach (var c in doll.Colliders) c.Enabled = false;
        arena.Run(5);

        // Animated: a bone turned by hand stays turned.
        var arm = doll.Joints[2].Transform;
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f);
        arena.Run(5);
        // The turn of −0.5 rad is about 29°, inside the swing limit. The steps must leave it
        // alone, so neither gravity nor the joint may write to a kinematic bone.
        Approx.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f), arm.LocalRotation, 0.01f);
        Approx.Equal(new Vector3(0f, 1.3f, 0f), doll.Torso.Transform.Position, 1e-5f);

        // Killed: every bone goes dynamic and gets the same push, regardless of its mass.
        var push = new Vector3(0f, 2f, 3f);
        foreach (var body in doll.Bodies)
        {
            // The body turns dynamic before it is pushed, so the impulse acts on its mass.
            body.IsKinematic = false;
            body.UseGravity = true;
            body.AddImpulse(push);
        }
        foreach (var c in doll.Colliders) c.Enabled = true;
        // Velocity is impulse divided by mass: 3 / 10 = 0.3 for the torso and 3 / 3 = 1 for a leg.
        // It is read before any step, so the impulse has to show at once.
        Assert.Equal(push.Z / 10f, doll.Torso.Velocity.Z, 3);
        Assert.Equal(push.Z / 3f, doll.Bodies[1].Velocity.Z, 3);
        arena.RunUntil(() => doll.Bodies.All(b => b.IsSleeping), 1500);
        Assert.True(doll.Torso.Transform.Position.Z > 0.2f);
        // The torso started at 1.3, so below 0.5 it has gone down and is not still standing on its
        // legs.
        Assert.True(doll.Torso.Transform.Position.Y < 0.5f);

        // Frozen where it lay, then sunk by moving the root by hand.
        var pose = doll.Bodies.Select(b => b.Transform.Position).ToArray();
        // The reverse of the switch above. Bodies still asleep from the fall must hold the pose
        // they lay in.
        foreach (var body in doll.Bodies) body.IsKinematic = true;
        foreach (var c in doll.Colliders) c.Enabled = false;
        arena.Run(30);
        for (int i = 0; i < pose.Length; i++) Approx.Equal(pose[i], doll.Bodies[i].Transform.Position, 1e-4f);
        // Only the torso is moved. The limbs are its children and must come down by the same
        // metre, with no body putting its bone back where it lay.
        doll.Torso.Transform.Position += new Vector3(0f, -1f, 0f);
        arena.Run(1);
        for (int i = 0; i < pose.Length; i++) Approx.Equal(pose[i] - Vector3.UnitY, doll.Bodies[i].Transform.Position, 1e-3f);
    }

    [Fact]
    public void Joints_built_while_the_bones_colliders_were_off_hold_once_the_colliders_come_on()
    {
        // The bones' centres of mass move from their origins to their capsules when the shapes come on;
        // the joints' anchors must stay where they are on the bones.
        var arena = new PhysicsArena();
        arena.Ground();
        var doll = Ragdoll.Build(arena, new Vector3(0f, 1.3f, 0f), kinematic: true);
        // Switched off before the first step, so the joints are built on bodies that have no
        // shapes yet.
        foreach (var c in doll.Colliders) c.Enabled = false;
        arena.Run(3);
        Assert.All(doll.Joints, j => Assert.True(j.IsBuilt));
        // Taken while the bones are still kinematic, so the stored anchors are those of the
        // undisturbed pose.
        doll.RememberRest();
        foreach (var body in doll.Bodies) body.IsKinematic = false;
        foreach (var c in doll.Colliders) c.Enabled = true;
        float worst = 0f;
        // Measured throughout the fall, because an anchor shifted by the new centre of mass would
        // show as a gap in the first steps.
        arena.RunUntil(() => doll.Bodies.All(b => b.IsSleeping), 1500, () => worst = MathF.Max(worst, doll.Worst().Gap));
        Assert.True(worst < 0.03f, $"a joint came {worst} m apart");
        Assert.True(doll.Worst().Gap < 1e-3f, $"a joint rests {doll.Worst().Gap} m apart");
    }

    [Fact]
    public void An_animated_ragdoll_moved_about_while_nothing_could_touch_it_is_where_its_bones_are_once_it_can()
    {
        // Kinematic with its colliders off, nothing in the simulation can meet it, so its bodies may stay
        // behind its bones; when a collider comes on, or the bones go limp, they must be where the bones are.
        var arena = new PhysicsArena();
        arena.Ground();
        var doll = Ragdoll.Build(arena, new Vector3(0f, 1.3f, 0f), kinematic: true);
        foreach (var c in doll.Colliders) c.Enabled = false;
        arena.Run(3);
        doll.RememberRest();
        // The root is moved and turned and the arm is bent, so bodies left behind would be wrong
        // in position, in rotation and relative to each other.
        doll.Torso.Transform.Position = new Vector3(6f, 1.3f, 2f);
        doll.Torso.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        doll.Joints[2].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f);
        // Gives the simulation steps in which its bodies may lag behind the bones.
        arena.Run(10);

        // Still kinematic, the torso's collider comes on: a ball dropped on it lands on it where it now is.
        doll.Colliders[0].Enabled = true;
        // Straight above the moved torso, whose top is at 1.3 + 0.4 = 1.7. A ball resting there
        // has its centre at 1.8, so one found below 1.6 has missed it.
        var ball = arena.Sphere("ball", new Vector3(6f, 2.5f, 2f), 0.1f);
        PhysicsArena.Body(ball, mass: 0.1f);
        arena.Run(60);
        Assert.True(ball.Transform.Position.Y > 1.6f, $"the ball fell to {ball.Transform.Position.Y}, through the torso");

        foreach (var body in doll.Bodies) body.IsKinematic = false;
        foreach (var c in doll.Colliders) c.Enabled = true;
        float worst = 0f;
        arena.Run(120, () => worst = MathF.Max(worst, doll.Worst().Gap));
        Assert.True(worst < 0.03f, $"a joint came {worst} m apart");
        // The old place is about 6.4 m from this point, so a ragdoll that went limp where its
        // bodies had been left would fail.
        Assert.True(Vector3.Distance(doll.Torso.Transform.Position, new Vector3(6f, 0.3f, 2f)) < 2.5f, $"the ragdoll fell at {doll.Torso.Transform.Position}");
    }

    [Fact]
    public void A_joint_to_the_world_holds_a_pendulum_at_its_anchor_and_stops_its_swing_at_the_limit()
    {
        var arena = new PhysicsArena();
        var bob = arena.Capsule("bob", new Vector3(0f, 5f, 0f), 0.1f, 1f);
        // Puts the object's origin at the capsule's top end, so that the origin is the pivot and
        // should stay at y = 5.
        bob.Center = new Vector3(0f, -0.5f, 0f);
        var body = PhysicsArena.Body(bob);
        // Without drag the swing keeps the speed it needs to reach the limit.
        body.AngularDrag = 0f;
        // ConnectedBody stays unset, which ties the joint to a fixed point in the world.
        var joint = bob.SceneObject.AddComponent<BallSocketJoint>();
        joint.Axis = -Vector3.UnitY;
        joint.SwingLimitDegrees = 30f;
        arena.Run(1);
        // Swinging about the pivot: 3 m/s at the centre of mass, half a metre below it.
        body.Velocity = new Vector3(3f, 0f, 0f);
        // Matches the velocity: 6 rad/s at 0.5 m is 3 m/s, so the pivot itself starts at rest and
        // the joint has no sudden error to correct.
        body.AngularVelocity = new Vector3(0f, 0f, 6f);

        float widest = 0f;
        arena.Run(150, () =>
        {
            // Checked in the callback, so the pivot has to hold during the whole swing and not
            // just at its end.
            Approx.Equal(new Vector3(0f, 5f, 0f), bob.Transform.Position, 0.02f);
            widest = MathF.Max(widest, Vectors.Angle(-Vector3.UnitY, bob.Transform.ToWorldDirection(-Vector3.UnitY)));
        });
        // The lower bound shows that the bob did swing out to the region of the 30° limit, the
        // upper one that the limit stopped it with at most 6° of give.
        Assert.InRange(widest, 25f, 36f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Joined_bodies_do_not_push_each_other_apart_unless_collision_is_enabled(bool enableCollision)
    {
        var arena = new PhysicsArena();
        // Without gravity, movement can come only from the joint or from contact between the
        // balls.
        arena.Physics.Gravity = Vector3.Zero;
        var a = arena.Sphere("a", Vector3.Zero, 0.5f);
        // The centres are 0.6 apart and the radii add up to 1, so the balls overlap by 0.4 from
        // the start.
        var b = arena.Sphere("b", new Vector3(0.6f, 0f, 0f), 0.5f);
        var bodyA = PhysicsArena.Body(a);
        PhysicsArena.Body(b);
        var joint = b.SceneObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = bodyA;
        // Halfway between the centres, at x = 0.3, so the joint is already satisfied and does not
        // pull by itself.
        joint.Anchor = new Vector3(-0.3f, 0f, 0f);
        joint.EnableCollision = enableCollision;
        var log = PhysicsArena.Log(a);

        arena.Run(60);

        // The overlap would push the balls round the joint when they may collide.
        float turned = Vectors.Angle(Vector3.UnitX, b.Transform.Position - a.Transform.Position);
        if (enableCollision)
        {
            // With collision on, it is enough that contacts were reported; where the balls end up
            // is not fixed.
            Assert.NotEmpty(log.Contacts);
        }
        else
        {
            // With collision off there is no contact at all, and nothing may move despite the deep
            // overlap.
            Assert.Empty(log.Contacts);
            Approx.Equal(Vector3.Zero, a.Transform.Position, 1e-3f);
            Approx.Equal(new Vector3(0.6f, 0f, 0f), b.Transform.Position, 1e-3f);
            Assert.True(turned < 0.5f);
        }
    }

    [Fact]
    public void A_joint_waits_for_its_bodies_and_is_rebuilt_when_one_comes_back()
    {
        var arena = new PhysicsArena();
        arena.Physics.Gravity = Vector3.Zero;
        var a = arena.Sphere("a", Vector3.Zero, 0.2f);
        var b = arena.Sphere("b", new Vector3(1f, 0f, 0f), 0.2f);
        // The joint is added before either object has a body, so it has to wait without failing.
        var joint = b.SceneObject.AddComponent<BallSocketJoint>();
        joint.Anchor = new Vector3(-0.5f, 0f, 0f);
        var bodyA = PhysicsArena.Body(a);
        joint.ConnectedBody = bodyA;
        arena.Run(2);
        // The connected body exists by now, but the joint's own object still has none, and both
        // are needed.
        Assert.False(joint.IsBuilt);

        var bodyB = PhysicsArena.Body(b);
        arena.Run(1);
        Assert.True(joint.IsBuilt);
        // Square to the line between the two, so without a joint b would simply fly off.
        bodyB.Velocity = new Vector3(0f, 1f, 0f);
        arena.Run(20);
        // Pulled round the anchor: the two stay 1 m apart.
        Assert.InRange(Vector3.Distance(a.Transform.Position, b.Transform.Position), 0.98f, 1.02f);

        // Taking away the connected body unbuilds the joint although b and the joint itself stay
        // active.
        a.SceneObject.SetActive(false);
        arena.Run(1);
        Assert.False(joint.IsBuilt);
        a.SceneObject.SetActive(true);
        arena.Run(1);
        Assert.True(joint.IsBuilt);
        // A push along another axis shows that the rebuilt joint really holds, beyond reporting
        // IsBuilt.
        bodyB.Velocity = new Vector3(0f, 0f, 2f);
        arena.Run(20);
        Assert.InRange(Vector3.Distance(a.Transform.Position, b.Transform.Position), 0.98f, 1.02f);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ragdoll_parked_and_taken_again_many_times_falls_the_same_each_time_and_lies_still_and_asleep_while_parked(bool allowSleep)
    {
        var arena = new PhysicsArena();
        // Run both ways, because a parked body has to stay out of the step even where bodies are
        // not allowed to sleep.
        arena.Physics.AllowSleep = allowSleep;
        arena.Ground();
        var doll = Ragdoll.Build(arena, new Vector3(0f, 3f, 0f));
        // Local poses taken before the first step. Every cycle starts again from them.
        var start = doll.Bodies.Select(b => (b.Transform.LocalPosition, b.Transform.LocalRotation)).ToList();
        Vector3 firstFall = default;
        for (int cycle = 0; cycle < 12; cycle++)
        {
            arena.Run(40);
            Assert.All(doll.Joints, j => Assert.True(j.IsBuilt));
            var fell = doll.Torso.Transform.Position;
            // The first fall is the reference for the later ones, so a small drift cannot build up
            // unseen from cycle to cycle.
            if (cycle == 0) firstFall = fell;
            // Each entry starts from the same pose and rest, so it falls as the first did.
            Assert.True(Vector3.Distance(fell, firstFall) < 1e-3f, $"entry {cycle} fell to {fell}, the first to {firstFall}");

            foreach (var body in doll.Bodies) body.Enabled = false;
            // Read after the bodies are disabled, through SpareSim, which gives the simulation
            // body kept while they are parked.
            var parkedAt = doll.Bodies.Select(b => b.SpareSim!.Position).ToList();
            arena.Run(30);
            for (int i = 0; i < doll.Bodies.Count; i++)
            {
                var sim = doll.Bodies[i].SpareSim!;
                Assert.False(sim.IsActive, $"parked bone {i} is in the step");
                // Compared exactly, with no tolerance: a body left out of the step does not move
                // at all.
                Assert.Equal(parkedAt[i], sim.Position);
            }
            // The bones keep together while parked: their next entry merges nothing.
            Assert.Single(doll.Bodies.Select(b => b.SpareSim!.Island).Distinct());

            // Poses and velocities are reset while the bones are parked. Without the zero
            // velocities the next fall could start with the speed of the last one.
            for (int i = 0; i < doll.Bodies.Count; i++)
            {
                var body = doll.Bodies[i];
                body.Transform.LocalPosition = start[i].LocalPosition;
                body.Transform.LocalRotation = start[i].LocalRotation;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            // A separate loop, so that no bone returns to the simulation while another is still in
            // its old pose, which would leave their joint stretched.
            foreach (var body in doll.Bodies) body.Enabled = true;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_limb_parked_alone_stays_still_and_out_of_the_step_while_the_rest_of_its_ragdoll_falls_on(bool allowSleep)
    {
        var arena = new PhysicsArena();
        arena.Physics.AllowSleep = allowSleep;
        arena.Ground();
        var doll = Ragdoll.Build(arena, new Vector3(0f, 3f, 0f));
        arena.Run(5);
        // The left leg, tied to the torso by Joints[0].
        var limb = doll.Bodies[1];
        limb.Enabled = false;
        var parkedAt = limb.SpareSim!.Position;
        float torsoBefore = doll.Torso.Transform.Position.Y;
        arena.Run(20);
        Assert.False(limb.SpareSim!.IsActive);
        Assert.Equal(parkedAt, limb.SpareSim.Position);
        // A joint still acting on the parked leg would hold the torso up, so the fall of more than
        // 0.3 m shows that it has let go.
        Assert.True(doll.Torso.Transform.Position.Y < torsoBefore - 0.3f, "the rest of the ragdoll stopped falling with its limb parked");

        // Taken again where it was left, the limb is joined to the torso as before.
        limb.Velocity = Vector3.Zero;
        // Enabled once its velocity is cleared; the joint is built again during the step that
        // follows.
        limb.Enabled = true;
        arena.Run(1);
        Assert.True(doll.Joints[0].IsBuilt);
        // The reference is taken once the joint is back, so Worst measures how well it holds over
        // the 60 steps that follow.
        doll.RememberRest();
        arena.Run(60);
        Assert.True(doll.Worst().Gap < 0.03f, $"the limb came {doll.Worst().Gap} m off the torso");
    }
}
