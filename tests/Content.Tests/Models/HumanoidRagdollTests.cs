/*
 * Lets a humanoid's ragdoll fall in a stepped physics world and checks how it moves, what it
 * touches and how it comes to rest. Scene sets up the layers, a floor with its top at height 0 and
 * one model, and keeps the bodies and colliders found from the hips. Until Activate is called the
 * bones are kinematic and follow the clips; after it they are dynamic and collide. Tests that
 * measure against the rest pose must therefore take their measurements first. World.Step advances
 * time by one sixtieth of a second per call.
 */
using System.Numerics;
using Content.Models;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Scenes;

namespace Content.Tests.Models;

public class HumanoidRagdollTests
{
    /// <summary>
    /// The length of one step in seconds; loops count steps, so 180 of them make 3 seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A world with the game's layers, a floor and one ragdolled humanoid standing on it.</summary>
    private sealed class Scene
    {
        public Scene(HumanoidLook look, float scale = 1f)
        {
            World = new World(new WorldOptions());
            // The game's layer rules decide what a ragdoll collides with, so the falls depend on
            // this call.
            GameLayers.Configure(World.Physics);
            var ground = World.CreateObject("Ground");
            // The box is 1 m thick and centred half a metre down, which puts its top at 0; the
            // height limits in the tests are measured from there.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            Model = HumanoidRig.Build(World, look, ragdoll: true);
            // As a template grows its enemies with their level.
            Model.Transform.LocalScale *= scale;
            // Bodies and colliders are searched for from the hips down, in the order that the
            // first test pins.
            Hips = HumanoidRagdollTests.Bone(Model, HumanoidRig.Hips);
            Bodies = HumanoidRig.RagdollBodies(Hips);
            Colliders = HumanoidRig.RagdollColliders(Hips);
        }

        public World World { get; }
        public SceneObject Model { get; }
        public Transform Hips { get; }
        public RigidBody[] Bodies { get; }
        public Collider[] Colliders { get; }

        public Transform Bone(string path) => HumanoidRagdollTests.Bone(Model, path);

        public void Run(float seconds)
        {
            // Rounded, not cut off: 0.2 s is 12 frames, and a quotient that came out just under 12
            // would otherwise lose one.
            int frames = (int)MathF.Round(seconds / Frame);
            for (int i = 0; i < frames; i++) World.Step(Frame);
        }

        /// <summary>What a dying enemy does: the clips stop, every bone goes dynamic with the same push, the colliders come on.</summary>
        public void Activate(Vector3 impulse)
        {
            // Stopped first, or the clips would go on posing the bones that physics is about to
            // move.
            Model.GetComponent<AnimationController>()!.Enabled = false;
            foreach (var body in Bodies)
            {
                // A kinematic body does not answer to impulses, so it must turn dynamic before the
                // push.
                body.IsKinematic = false;
                body.UseGravity = true;
                // Each of the eleven bodies gets the full impulse, so a push of 5 adds up to 55
                // over the whole model.
                body.AddImpulse(impulse);
            }
            foreach (var collider in Colliders) collider.Enabled = true;
        }

        /// <summary>The widest gap between a joint's two halves: its anchor on the bone against the same point on the parent's body as it was at rest.</summary>
        public Func<(float Gap, string Joint)> GapMeter()
        {
            var joints = Hips.SceneObject.GetComponentsBelow<BallSocketJoint>();
            // Remembers each anchor as a point in the connected body's own space at the moment of
            // the call, so the meter has to be made before the fall begins.
            var rest = joints.Select(j => j.ConnectedBody!.Transform.ToLocalPoint(j.Transform.ToWorldPoint(j.Anchor))).ToArray();
            return () =>
            {
                float gap = 0f;
                string at = "";
                for (int i = 0; i < joints.Count; i++)
                {
                    // Both points are taken back to world space; they coincide while the joint
                    // holds, and their distance is the gap in metres.
                    float d = Vector3.Distance(joints[i].Transform.ToWorldPoint(joints[i].Anchor), joints[i].ConnectedBody!.Transform.ToWorldPoint(rest[i]));
                    // Only a strictly wider gap replaces the last one, so the joint's name stays
                    // empty when no joint has opened.
                    if (d > gap) (gap, at) = (d, joints[i].SceneObject.Name);
                }
                return (gap, at);
            };
        }
    }

    [Fact]
    public void TheMainBonesCarryAnimatedBodiesAndCollidersOnTheRagdollLayerAndNothingElseBelowTheHipsDoes()
    {
        var scene = new Scene(HumanoidLook.Enemy);
        // Order matters: it is the order in which the search from the hips must return the bones,
        // trunk first, then arms, then legs, left before right.
        string[] bones =
        {
            HumanoidRig.Hips, HumanoidRig.Chest, HumanoidRig.Head, HumanoidRig.LeftUpperArm, HumanoidRig.LeftLowerArm, HumanoidRig.RightUpperArm,
            HumanoidRig.RightLowerArm, HumanoidRig.LeftUpperLeg, HumanoidRig.LeftLowerLeg, HumanoidRig.RightUpperLeg, HumanoidRig.RightLowerLeg,
        };
        var expected = bones.Select(p => Bone(scene.Model, p)).ToArray();
        Assert.Equal(expected, scene.Bodies.Select(b => b.Transform));
        Assert.Equal(expected, scene.Colliders.Select(c => c.Transform));
        // The whole model holds no other body or collider, so a search from the hips misses nothing.
        Assert.Equal(scene.Bodies.Length, scene.Model.GetComponentsBelow<RigidBody>(includeInactive: true).Count);
        // Inactive objects are counted as well, so a hidden collider elsewhere on the model cannot
        // escape the comparison.
        Assert.Equal(scene.Colliders.Length, scene.Model.GetComponentsBelow<Collider>(includeInactive: true).Count);
        Assert.All(scene.Bodies, b => Assert.True(b.IsKinematic));
        // Colliders start switched off, so a living enemy's bones block nothing; Activate turns
        // them on.
        Assert.All(scene.Colliders, c => Assert.False(c.Enabled));
        Assert.All(scene.Colliders, c => Assert.False(c.IsTrigger));
        Assert.All(scene.Colliders, c => Assert.Equal(GameLayers.Ragdoll, c.SceneObject.Layer));
        // Every bone but the hips hangs from its parent bone's body.
        foreach (var body in scene.Bodies.Skip(1))
        {
            var joint = body.GetComponent<BallSocketJoint>()!;
            // The search upward starts at the parent, which keeps the bone's own body out of it,
            // and takes the nearest body above.
            Assert.Equal(body.Transform.Parent!.SceneObject.GetComponentAbove<RigidBody>(), joint.ConnectedBody);
        }
    }

    [Fact]
    public void AnAnimatedRagdollFollowsTheClipsAndTouchesNothing()
    {
        var scene = new Scene(HumanoidLook.Enemy);
        var controller = scene.Model.GetComponent<AnimationController>()!;
        controller.SetTrigger(HumanoidGraphs.Move);
        var arm = Bone(scene.Model, HumanoidRig.LeftLowerArm);
        var positions = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            scene.World.Step(Frame);
            positions.Add(arm.Position);
        }
        // The run swings the arm; the body neither stops it nor drags it off.
        Assert.True(positions.Max(p => p.Z) - positions.Min(p => p.Z) > 0.1f);
        Assert.All(scene.Bodies, b => Assert.True(b.IsKinematic));
        // With every layer asked for, any enabled collider within 0.7 m of the hips would be
        // counted. The radius has to stay below the hips' height, or the ground would be counted
        // too.
        Assert.Equal(0, scene.World.Physics.OverlapSphere(scene.Hips.Position, 0.7f, new List<Collider>(), PhysicsWorld.AllLayers));
    }

    /// <summary>
    /// Each row gives a label, an impulse and an extra scale. The label also picks the look: the
    /// test reads its first word, so renaming a row can change which body falls.
    /// </summary>
    public static TheoryData<string, Vector3, float> Falls => new()
    {
        // The enemy's ordinary death push and its explosion push (5 and 15 times a unit direction), a
        // drop with no push, and a hit that lifts the body.
        { "still", Vector3.Zero, 1f },
        { "hit", new Vector3(5f, 0f, 0f), 1f },
        { "explosion", new Vector3(0f, 0f, -15f), 1f },
        { "lifted", new Vector3(3f, 6f, 4f), 1f },
        { "brute hit", new Vector3(-5f, 0f, 0f), 1f },
        { "runner explosion", new Vector3(10f, 0f, 10f), 1f },
        { "walker grown by its level", new Vector3(0f, 0f, 5f), 1.25f },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void APushedRagdollFallsAndComesToRestOnTheGroundWithinThreeSecondsInOnePiece(string what, Vector3 impulse, float scale)
    {
        // Labels that start with neither brute nor runner fall back to the walker.
        var look = what.StartsWith("brute") ? HumanoidLook.Brute : what.StartsWith("runner") ? HumanoidLook.Runner : HumanoidLook.Walker;
        var scene = new Scene(look, scale);
        // From here on scale is the model's full size, the row's factor times the look's stature,
        // so the limits below grow with the body.
        scale *= look.Stature;
        // A few animated frames first, so the fall starts from a pose the clips have set.
        scene.Run(0.2f);
        // Taken before Activate, while the joints are still closed.
        var gap = scene.GapMeter();
        var start = scene.Hips.Position;
        scene.Activate(impulse);

        float worstGap = 0f, lowest = float.MaxValue;
        string worstJoint = "";
        for (int i = 0; i < 180; i++)
        {
            scene.World.Step(Frame);
            var (g, j) = gap();
            if (g > worstGap) (worstGap, worstJoint) = (g, j);
            // Checked on each step, so a bone that dips into the ground and comes out again is
            // still caught.
            foreach (var c in scene.Colliders) lowest = MathF.Min(lowest, c.WorldBounds.Min.Y);
        }

        // Nearly still after three seconds (a hand may still roll over), and lying still two seconds later.
        foreach (var body in scene.Bodies)
        {
            var p = body.Transform.Position;
            // One sum covers three checks: a NaN or an infinity in any coordinate makes the sum
            // non-finite.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{what}: {body.SceneObject.Name} is at {p}");
            Assert.True(body.Velocity.Length() < 0.6f, $"{what}: {body.SceneObject.Name} still moves at {body.Velocity.Length()} m/s after 3 s");
        }
        // The limit per body leaves room for one rolling hand; the tighter average catches a body
        // that is still sliding as a whole.
        Assert.True(scene.Bodies.Average(b => b.Velocity.Length()) < 0.2f, $"{what}: the body still moves at {scene.Bodies.Average(b => b.Velocity.Length())} m/s on average after 3 s");
        // Down on the ground, not in it; joints held through the fall; carried by the push, not flung.
        Assert.True(scene.Hips.Position.Y < 0.45f * scale, $"{what}: the hips are still {scene.Hips.Position.Y} m up");
        Assert.True(lowest > -0.06f, $"{what}: a bone sank to {lowest}");
        // The underside of each collider has to be low, so no limb may be left hanging or propped
        // up in the air.
        foreach (var c in scene.Colliders) Assert.True(c.WorldBounds.Min.Y < 0.5f * scale, $"{what}: {c.SceneObject.Name} rests on nothing at {c.WorldBounds.Min.Y}");
        // A joint may stretch by a few centimetres for a moment under an explosion's push.
        Assert.True(worstGap < 0.1f * scale, $"{what}: the {worstJoint} joint came {worstGap} m apart");
        // Measured afresh at the end and ten times tighter than during the fall: a joint may
        // stretch for a moment but must close again.
        Assert.True(gap().Gap < 0.01f * scale, $"{what}: the {gap().Joint} joint rests {gap().Gap} m apart");
        var travel = scene.Hips.Position - start;
        // The drop of the hips is left out, so only the slide along the ground counts.
        travel.Y = 0f;
        // The allowance grows with the push: 1.2 m with none, and 1.2 + 0.6 × 15 = 10.2 m for the
        // explosion.
        Assert.True(travel.Length() < 1.2f + 0.6f * impulse.Length(), $"{what}: the body slid {travel.Length()} m");
        // A push without a horizontal part has no direction to normalise, so it is skipped. For
        // the lifted row, (3, 6, 4) becomes (3, 0, 4) and then (0.6, 0, 0.8), and the travel along
        // that must exceed 0.2 m.
        if (impulse.X != 0f || impulse.Z != 0f)
            Assert.True(Vector3.Dot(travel, Vector3.Normalize(impulse with { Y = 0f })) > 0.2f, $"{what}: the push did not carry the body ({travel})");

        // Two more seconds make five since the push, by when the looser limits above give way to
        // nearly none.
        scene.Run(2f);
        foreach (var body in scene.Bodies)
        {
            Assert.True(body.Velocity.Length() < 0.05f, $"{what}: {body.SceneObject.Name} still moves at {body.Velocity.Length()} m/s after 5 s");
            Assert.True(body.AngularVelocity.Length() < 0.3f, $"{what}: {body.SceneObject.Name} still turns at {body.AngularVelocity.Length()} rad/s after 5 s");
        }
    }

    /// <summary>
    /// Pairs of a layer and whether the block on it is a trigger, covering solid bodies as well as
    /// the triggers of shots and pick-ups.
    /// </summary>
    public static TheoryData<int, bool> Living => new()
    {
        { GameLayers.Player, false }, { GameLayers.Player, true }, { GameLayers.Enemy, false }, { GameLayers.PickUp, true }, { GameLayers.Projectile, true },
    };

    [Theory]
    [MemberData(nameof(Living))]
    public void AFallingBodyPassesThroughTheLivingAndTheTriggersOfShotsAndPickUpsAndFallsOnTheGround(int layer, bool trigger)
    {
        var scene = new Scene(HumanoidLook.Enemy);
        // Something standing where the body is pushed.
        var block = Block(scene.World, layer, new Vector3(0.9f, 0.45f, 0f), new Vector3(0.8f, 0.8f, 0.8f), trigger);
        // Sits on the block's own object, where the collision callbacks for the block arrive.
        var watcher = block.SceneObject.AddComponent<TriggerWatcher>();
        scene.Activate(new Vector3(4f, 0f, 0f));
        scene.Run(3f);
        // The block spans 0.5 to 1.3 along X, so a chest beyond 0.6 has entered its space; without
        // this the test could pass with a body that fell elsewhere.
        Assert.True(scene.Bone(HumanoidRig.Chest).Position.X > 0.6f, "the body did not fall over where the block stands");
        // The block's top is at 0.85, so a part resting on it would have its underside above this
        // limit.
        foreach (var c in scene.Colliders) Assert.True(c.WorldBounds.Min.Y < 0.5f, $"{c.SceneObject.Name} lies on something at {c.WorldBounds.Min.Y}");
        // Neither a trigger entry nor a contact may have been reported; the sum covers both kinds
        // of block.
        Assert.Equal(0, watcher.Entered + watcher.Touched);
        // A ray that names no layers looks through the body to the ground.
        Assert.True(scene.World.Physics.Raycast(scene.Bone(HumanoidRig.Chest).Position + Vector3.UnitY, -Vector3.UnitY, out var hit, layerMask: scene.World.Physics.DefaultQueryLayers & ~PhysicsWorld.MaskOf(layer)));
        // The ray started 1 m above the chest and had the block's layer taken out of its mask, so
        // reaching the ground shows that the body lying between did not stop it.
        Assert.Equal("Ground", hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void AModelTakenAgainStartsFromTheRestPoseSoItsJointsKeepTheirLimits()
    {
        var scene = new Scene(HumanoidLook.Enemy);
        var arm = Bone(scene.Model, HumanoidRig.LeftUpperArm);
        // Kept before the fall, as the pose that reactivation has to bring back.
        var rest = arm.LocalRotation;
        scene.Activate(new Vector3(0f, 0f, 5f));
        scene.Run(1.5f);
        // Makes sure the fall did turn the arm, or the comparison after reactivation would prove
        // nothing.
        Assert.NotEqual(rest, arm.LocalRotation);
        scene.Model.SetActive(false);
        // Switching off and on again is how a used model is taken for another round, and that
        // alone must restore the pose.
        scene.Model.SetActive(true);
        Assert.Equal(rest, arm.LocalRotation);
        // Height is cleared, so this asks whether the chest is back above the model's origin; the
        // tolerance absorbs rounding through the chain of bones.
        Assert.Equal(Vector3.Zero, Bone(scene.Model, HumanoidRig.Chest).Position with { Y = 0f }, new ApproxVector(1e-4f));
    }

    private static Transform Bone(SceneObject model, string path)
    {
        var t = model.Transform;
        // Walks down one name at a time; a missing step throws with the whole path, so a renamed
        // bone is reported at once and not as a later null.
        foreach (var name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"No bone {path}.");
        return t;
    }

    /// <summary>
    /// Makes a box without a rigid body, so it stays where it is put and any effect would have to
    /// show on the ragdoll or in the watcher.
    /// </summary>
    private static Collider Block(World world, int layer, Vector3 at, Vector3 size, bool trigger)
    {
        var obj = world.CreateObject("Block " + layer);
        obj.Layer = layer;
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Counts trigger entries and solid contacts separately, since a block reports one or the other
    /// depending on its kind.
    /// </summary>
    private sealed class TriggerWatcher : Behaviour
    {
        public int Entered;
        public int Touched;

        protected override void OnTriggerEntered(Collider other) => Entered++;

        protected override void OnContactBegan(Contact contact) => Touched++;
    }

    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal may differ in their bits, so one hash for all keeps equal
        /// values from getting different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
