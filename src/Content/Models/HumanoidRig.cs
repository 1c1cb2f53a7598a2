using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Content.Models;

/// <summary>
/// Builds the characters' body: a bone hierarchy of scene objects about 1.8 m tall, facing +Z with its
/// soles on y = 0, dressed in flat-coloured primitives, with an <see cref="AnimationController"/> on
/// the model root and its humanoid map filled. Every bone starts with the identity rotation, so clips
/// and IK share one frame for all bones; the meshes sit on their own children of the bones so that
/// scaling a part never scales a bone.
/// <code>
/// Model
///   Hips ── Spine ── Chest ── Neck ── Head
///    │                 ├── LeftShoulder ── LeftUpperArm ── LeftLowerArm ── LeftHand
///    │                 └── RightShoulder ─ RightUpperArm ─ RightLowerArm ─ RightHand
///    ├── LeftUpperLeg ── LeftLowerLeg ── LeftFoot
///    └── RightUpperLeg ─ RightLowerLeg ─ RightFoot
/// </code>
/// Proportions are chunky on purpose (a big head, short limbs, broad shoulders): from a camera far above
/// and behind, what reads is the head, the shoulders and the swing of arms and feet.
/// <para>Built with a ragdoll, the eleven main bones (hips, chest, head, upper and lower arms and legs)
/// each carry a <see cref="RigidBody"/> and one collider sized to their parts, on
/// <see cref="GameLayers.Ragdoll"/>, and every one but the hips hangs from its parent's body by a
/// <see cref="BallSocketJoint"/> at its own origin. They start animated: kinematic, colliders
/// disabled, so the bodies follow the clips and touch nothing. Everything a ragdoll needs sits in and
/// below the hips, and nothing else there is a body or a collider, so a search below the hips finds
/// exactly the ragdoll's parts (<see cref="RagdollBodies"/>, <see cref="RagdollColliders"/>).</para>
/// </summary>
public static class HumanoidRig
{
    public const string Hips = "Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Neck = Chest + "/Neck";
    public const string Head = Neck + "/Head";
    public const string LeftShoulder = Chest + "/LeftShoulder";
    public const string LeftUpperArm = LeftShoulder + "/LeftUpperArm";
    public const string LeftLowerArm = LeftUpperArm + "/LeftLowerArm";
    public const string LeftHand = LeftLowerArm + "/LeftHand";
    public const string RightShoulder = Chest + "/RightShoulder";
    public const string RightUpperArm = RightShoulder + "/RightUpperArm";
    public const string RightLowerArm = RightUpperArm + "/RightLowerArm";
    public const string RightHand = RightLowerArm + "/RightHand";
    public const string LeftUpperLeg = Hips + "/LeftUpperLeg";
    public const string LeftLowerLeg = LeftUpperLeg + "/LeftLowerLeg";
    public const string LeftFoot = LeftLowerLeg + "/LeftFoot";
    public const string RightUpperLeg = Hips + "/RightUpperLeg";
    public const string RightLowerLeg = RightUpperLeg + "/RightLowerLeg";
    public const string RightFoot = RightLowerLeg + "/RightFoot";

    /// <summary>Rest position of the hips in the model; clips that move the hips move them about it.</summary>
    public static readonly Vector3 HipsRest = new(0f, 0.8f, 0f);

    public const float UpperArmLength = 0.25f;
    public const float LowerArmLength = 0.23f;
    public const float UpperLegLength = 0.33f;
    public const float LowerLegLength = 0.32f;

    /// <summary>Height of the ankle (the foot bone) over the sole.</summary>
    public const float AnkleHeight = 0.09f;

    /// <summary>Top of the head over the soles with a head size of 1, headwear aside.</summary>
    public const float Height = 1.82f;

    private const float HeadDiameter = 0.44f;

    // Limb parts reach this far past each joint, so bends show no gap between the pieces.
    private const float JointOverlap = 0.025f;

    // The body's own low-poly primitives: a crowd of a hundred is some 300,000 vertices a frame with the
    // general-purpose ones, and a software rasteriser shades every one. Limbs are 8-sided capsules with pointed ends (hidden in the joints), the
    // small round parts (eyes, nose, mittens, shoulders) 20-faced; the skull and what covers it keep the
    // rounder sphere, since the head is what reads from above.
    private static readonly Lazy<Mesh> LimbMesh = new(() => Make("Humanoid Limb", b => b.AddCapsule(Vector3.Zero, 2f, 0.5f, 8, 1)));
    private static readonly Lazy<Mesh> KnobMesh = new(() => Make("Humanoid Knob", b => b.AddSphere(Vector3.Zero, 0.5f, 0)));
    private static readonly Lazy<Mesh> NeckMesh = new(() => Make("Humanoid Neck", b => b.AddCylinder(Vector3.Zero, 2f, 0.5f, 8)));

    private static readonly Color EyeWhite = new(0.97f, 0.97f, 0.95f);
    private static readonly Color Pupil = new(0.07f, 0.07f, 0.1f);

    /// <summary>
    /// Builds a model named <paramref name="name"/> under <paramref name="parent"/> (or at the root of
    /// the active scene) and returns its root, which carries the <see cref="AnimationController"/>.
    /// It plays <paramref name="graph"/>, the enemy graph (<see cref="HumanoidGraphs.Enemy"/>) when none
    /// is given. A parent inside a template (<see cref="World.CreateTemplate"/>) makes the model part of
    /// the template; every clone gets its own bones and controller state.
    /// </summary>
    public static SceneObject Build(World world, HumanoidLook look, Transform? parent = null, AnimationGraph? graph = null, string name = "Model",
        bool ragdoll = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(name);
        look.Validate();
        if (parent is not null && !parent.SceneObject.IsAlive) throw new ArgumentException("The parent has been destroyed.", nameof(parent));
        var model = world.CreateObject(name, parent);
        Dress(world, model, look, graph ?? HumanoidGraphs.Enemy, ragdoll);
        return model;
    }

    /// <summary>Builds a model as a template of its own (outside every scene, inactive), for <see cref="World.Instantiate(SceneObject, Transform?)"/>.</summary>
    public static SceneObject BuildTemplate(World world, HumanoidLook look, AnimationGraph? graph = null, string name = "Model", bool ragdoll = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(name);
        look.Validate();
        var model = world.CreateTemplate(name);
        Dress(world, model, look, graph ?? HumanoidGraphs.Enemy, ragdoll);
        return model;
    }

    /// <summary>
    /// Dresses <paramref name="model"/> itself as the model root (what <see cref="HumanoidModel"/> does):
    /// bones below it, an <see cref="AnimationController"/> on it (the one it has, if any).
    /// </summary>
    internal static void BuildOn(SceneObject model, HumanoidLook look, AnimationGraph? graph, bool ragdoll)
    {
        look.Validate();
        Dress(model.World, model, look, graph ?? HumanoidGraphs.Enemy, ragdoll);
    }

    /// <summary>The ragdoll's bodies in and below <paramref name="ragdollParentBone"/> (the hips), in hierarchy order.</summary>
    public static RigidBody[] RagdollBodies(Transform ragdollParentBone)
    {
        ArgumentNullException.ThrowIfNull(ragdollParentBone);
        return ragdollParentBone.SceneObject.GetComponentsBelow<RigidBody>(includeInactive: true).ToArray();
    }

    /// <summary>The ragdoll's colliders in and below <paramref name="ragdollParentBone"/> (the hips), in hierarchy order.</summary>
    public static Collider[] RagdollColliders(Transform ragdollParentBone)
    {
        ArgumentNullException.ThrowIfNull(ragdollParentBone);
        return ragdollParentBone.SceneObject.GetComponentsBelow<Collider>(includeInactive: true).ToArray();
    }

    private static void Dress(World world, SceneObject model, HumanoidLook look, AnimationGraph graph, bool ragdoll)
    {
        float b = look.Bulk, h = look.HeadSize;
        var rig = new Builder(world, look.SkinnedParts,
            Paint("Humanoid Body", look.Body), Paint("Humanoid Legs", look.LegsColor), Paint("Humanoid Skin", look.Skin),
            Paint("Humanoid Accent", look.Accent), Paint("Humanoid Shoes", Shade(look.Accent, 0.6f)),
            Paint("Humanoid Nose", Shade(look.Skin, 0.9f)), Paint("Humanoid Eye", EyeWhite), Paint("Humanoid Pupil", Pupil));

        var root = model.Transform;
        root.LocalScale = new Vector3(look.Stature);
        var controller = model.GetComponent<AnimationController>() ?? model.AddComponent<AnimationController>();

        var hips = rig.Bone("Hips", root, HipsRest);
        rig.Hips = hips;
        rig.Part("Pelvis", hips, BuiltinMeshes.Cube, rig.Legs, new Vector3(0f, -0.01f, 0f), new Vector3(0.36f * b, 0.17f, 0.25f * b), blobShadow: true);

        var spine = rig.Bone("Spine", hips, new Vector3(0f, 0.1f, 0f));
        rig.Part("Belly", spine, LimbMesh.Value, rig.Body, new Vector3(0f, 0.08f, 0f), new Vector3(0.4f * b, 0.13f, 0.28f * b));

        var chest = rig.Bone("Chest", spine, new Vector3(0f, 0.18f, 0f));
        rig.Part("Torso", chest, BuiltinMeshes.Cube, rig.Body, new Vector3(0f, 0.14f, 0f), new Vector3(0.46f * b, 0.32f, 0.29f * b));
        if (look.Backpack) rig.Part("Backpack", chest, BuiltinMeshes.Cube, rig.Shoes, new Vector3(0f, 0.15f, -0.19f * b), new Vector3(0.32f * b, 0.3f, 0.12f));

        var neck = rig.Bone("Neck", chest, new Vector3(0f, 0.28f, 0f));
        rig.Part("NeckMesh", neck, NeckMesh.Value, rig.Skin, new Vector3(0f, 0.03f, 0f), new Vector3(0.13f, 0.04f, 0.13f));

        var head = rig.Bone("Head", neck, new Vector3(0f, 0.04f, 0f));
        // Face and headwear are laid out for a 0.4 m head and scaled with it.
        float k = HeadDiameter * h / 0.4f;
        Vector3 centre = new(0f, 0.18f * k, 0f);
        rig.Part("Skull", head, BuiltinMeshes.Sphere, rig.Skin, centre, new Vector3(HeadDiameter * h));
        // The face sits a little below the middle of the head, so a cap or hair can cover the top.
        for (int side = -1; side <= 1; side += 2)
        {
            string which = side < 0 ? "Left" : "Right";
            rig.Part(which + "Eye", head, KnobMesh.Value, rig.EyeWhite, centre + new Vector3(side * 0.075f, -0.01f, 0.165f) * k,
                new Vector3(0.085f, 0.1f, 0.05f) * k);
            rig.Part(which + "Pupil", head, KnobMesh.Value, rig.Pupil, centre + new Vector3(side * 0.075f, -0.015f, 0.19f) * k,
                new Vector3(0.045f, 0.055f, 0.03f) * k);
        }
        rig.Part("Nose", head, KnobMesh.Value, rig.Nose, centre + new Vector3(0f, -0.06f, 0.19f) * k, new Vector3(0.06f, 0.05f, 0.05f) * k);
        switch (look.Headwear)
        {
            case HumanoidHeadwear.Cap:
                rig.Part("CapDome", head, BuiltinMeshes.Sphere, rig.Accent, centre + new Vector3(0f, 0.065f, -0.03f) * k, new Vector3(0.42f, 0.32f, 0.42f) * k);
                // The brim juts out over the eyes: from above it points where the character faces.
                rig.Part("CapBrim", head, BuiltinMeshes.Cube, rig.Accent, centre + new Vector3(0f, 0.09f, 0.17f) * k, new Vector3(0.3f, 0.03f, 0.16f) * k);
                break;
            case HumanoidHeadwear.Hair:
                rig.Part("Hair", head, BuiltinMeshes.Sphere, rig.Accent, centre + new Vector3(0f, 0.055f, -0.035f) * k, new Vector3(0.43f, 0.33f, 0.43f) * k);
                rig.Part("Fringe", head, KnobMesh.Value, rig.Accent, centre + new Vector3(0.05f, 0.13f, 0.1f) * k, new Vector3(0.2f, 0.1f, 0.14f) * k);
                break;
        }

        var left = Arm(rig, chest, "Left", -1f, b);
        var right = Arm(rig, chest, "Right", 1f, b);
        var leftLeg = Leg(rig, hips, "Left", -1f, b);
        var rightLeg = Leg(rig, hips, "Right", 1f, b);

        controller.SetBone(HumanoidBone.Hips, hips);
        controller.SetBone(HumanoidBone.Spine, spine);
        controller.SetBone(HumanoidBone.Chest, chest);
        controller.SetBone(HumanoidBone.Neck, neck);
        controller.SetBone(HumanoidBone.Head, head);
        controller.SetBone(HumanoidBone.LeftShoulder, left.Shoulder);
        controller.SetBone(HumanoidBone.LeftUpperArm, left.Upper);
        controller.SetBone(HumanoidBone.LeftLowerArm, left.Lower);
        controller.SetBone(HumanoidBone.LeftHand, left.End);
        controller.SetBone(HumanoidBone.RightShoulder, right.Shoulder);
        controller.SetBone(HumanoidBone.RightUpperArm, right.Upper);
        controller.SetBone(HumanoidBone.RightLowerArm, right.Lower);
        controller.SetBone(HumanoidBone.RightHand, right.End);
        controller.SetBone(HumanoidBone.LeftUpperLeg, leftLeg.Upper);
        controller.SetBone(HumanoidBone.LeftLowerLeg, leftLeg.Lower);
        controller.SetBone(HumanoidBone.LeftFoot, leftLeg.End);
        controller.SetBone(HumanoidBone.RightUpperLeg, rightLeg.Upper);
        controller.SetBone(HumanoidBone.RightLowerLeg, rightLeg.Lower);
        controller.SetBone(HumanoidBone.RightFoot, rightLeg.End);
        controller.Graph = graph;

        if (ragdoll) AddRagdoll(model, look, k, hips, chest, head, left, right, leftLeg, rightLeg);
    }

    private static (Transform Shoulder, Transform Upper, Transform Lower, Transform End) Arm(Builder rig, Transform chest, string side, float sign, float b)
    {
        var shoulder = rig.Bone(side + "Shoulder", chest, new Vector3(sign * 0.23f * b, 0.25f, 0f));
        rig.Part(side + "ShoulderPad", shoulder, KnobMesh.Value, rig.Body, Vector3.Zero, new Vector3(0.18f * b, 0.17f, 0.18f * b));
        var upper = rig.Bone(side + "UpperArm", shoulder, new Vector3(sign * 0.05f * b, 0f, 0f));
        rig.Part(side + "Sleeve", upper, LimbMesh.Value, rig.Body, new Vector3(0f, -UpperArmLength / 2f, 0f), new Vector3(0.13f * b, UpperArmLength / 2f + JointOverlap, 0.13f * b));
        var lower = rig.Bone(side + "LowerArm", upper, new Vector3(0f, -UpperArmLength, 0f));
        rig.Part(side + "Forearm", lower, LimbMesh.Value, rig.Skin, new Vector3(0f, -LowerArmLength / 2f, 0f), new Vector3(0.115f * b, LowerArmLength / 2f + JointOverlap, 0.115f * b));
        var hand = rig.Bone(side + "Hand", lower, new Vector3(0f, -LowerArmLength, 0f));
        // Round mittens: friendlier than blocks and they read as hands from any side.
        rig.Part(side + "Mitten", hand, KnobMesh.Value, rig.Skin, new Vector3(0f, -0.055f, 0.005f), new Vector3(0.13f, 0.14f, 0.12f));
        return (shoulder, upper, lower, hand);
    }

    private static (Transform Upper, Transform Lower, Transform End) Leg(Builder rig, Transform hips, string side, float sign, float b)
    {
        var upper = rig.Bone(side + "UpperLeg", hips, new Vector3(sign * 0.11f * b, -0.06f, 0f));
        rig.Part(side + "Thigh", upper, LimbMesh.Value, rig.Legs, new Vector3(0f, -UpperLegLength / 2f, 0f), new Vector3(0.17f * b, UpperLegLength / 2f + JointOverlap, 0.17f * b));
        var lower = rig.Bone(side + "LowerLeg", upper, new Vector3(0f, -UpperLegLength, 0f));
        rig.Part(side + "Shin", lower, LimbMesh.Value, rig.Legs, new Vector3(0f, -LowerLegLength / 2f, 0f), new Vector3(0.145f * b, LowerLegLength / 2f + JointOverlap, 0.145f * b));
        var foot = rig.Bone(side + "Foot", lower, new Vector3(0f, -LowerLegLength, 0f));
        // The sole rests on y = 0 and the toes point forward.
        rig.Part(side + "Shoe", foot, BuiltinMeshes.Cube, rig.Shoes, new Vector3(0f, -AnkleHeight / 2f, 0.045f), new Vector3(0.14f * b, AnkleHeight, 0.26f));
        return (upper, lower, foot);
    }

    // Ragdoll masses in kilograms at the standard build (they grow with bulk and stature). Within a factor
    // of four of each other, so the joints between them stay stiff under the solver.
    private const float HipsMass = 3f, ChestMass = 3f, HeadMass = 1.5f;
    private const float MinimumMassFactor = 0.8f;
    private const float UpperArmMass = 1f, LowerArmMass = 0.8f, UpperLegMass = 1.6f, LowerLegMass = 1.2f;

    private static void AddRagdoll(SceneObject model, HumanoidLook look, float k, Transform hips, Transform chest, Transform head,
        (Transform Shoulder, Transform Upper, Transform Lower, Transform End) left, (Transform Shoulder, Transform Upper, Transform Lower, Transform End) right,
        (Transform Upper, Transform Lower, Transform End) leftLeg, (Transform Upper, Transform Lower, Transform End) rightLeg)
    {
        // Heavier kinds take the same death push less far; light ones not so light that it flings them.
        float b = look.Bulk, h = look.HeadSize, m = MathF.Max(MinimumMassFactor, b * look.Stature);
        var hipsBody = Box(hips, new Vector3(0f, 0f, 0f), new Vector3(0.36f * b, 0.22f, 0.25f * b), HipsMass * m);
        // The chest's box reaches down over the belly, which sits on the (bodiless) spine.
        var chestBody = Box(chest, new Vector3(0f, 0.03f, 0f), new Vector3(0.44f * b, 0.5f, 0.29f * b), ChestMass * m);
        Joint(chest, hipsBody, new Vector3(0f, -0.18f, 0f), Vector3.UnitY, swing: 30f, twist: 20f);

        var headCollider = head.SceneObject.AddComponent<SphereCollider>();
        headCollider.Center = new Vector3(0f, 0.18f * k, 0f);
        headCollider.Radius = HeadDiameter * h / 2f;
        Body(head, headCollider, HeadMass * m);
        // The head nods and turns about the top of the neck.
        Joint(head, chestBody, new Vector3(0f, -0.04f, 0f), Vector3.UnitY, swing: 35f, twist: 40f);

        foreach (var arm in new[] { left, right })
        {
            var upper = Capsule(arm.Upper, 0.065f * b, UpperArmLength, UpperArmLength + 0.065f * b, UpperArmMass * m);
            Joint(arm.Upper, chestBody, Vector3.Zero, -Vector3.UnitY, swing: 80f, twist: 45f);
            // The forearm's capsule runs on through the mitten.
            float reach = LowerArmLength + 0.12f;
            Capsule(arm.Lower, 0.065f * b, reach, reach, LowerArmMass * m);
            Joint(arm.Lower, upper, Vector3.Zero, -Vector3.UnitY, swing: 75f, twist: 10f);
        }
        foreach (var leg in new[] { leftLeg, rightLeg })
        {
            var upper = Capsule(leg.Upper, 0.085f * b, UpperLegLength, UpperLegLength + 0.085f * b, UpperLegMass * m);
            Joint(leg.Upper, hipsBody, Vector3.Zero, -Vector3.UnitY, swing: 60f, twist: 20f);
            // The shin's capsule reaches the sole, so a body lying on its back rests on its heels.
            float reach = LowerLegLength + AnkleHeight;
            Capsule(leg.Lower, 0.075f * b, reach, reach, LowerLegMass * m);
            Joint(leg.Lower, upper, Vector3.Zero, -Vector3.UnitY, swing: 75f, twist: 5f);
        }

        var pose = model.AddComponent<HumanoidRestPose>();
        pose.Remember(hips);
    }

    private static RigidBody Box(Transform bone, Vector3 center, Vector3 size, float mass)
    {
        var box = bone.SceneObject.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        return Body(bone, box, mass);
    }

    /// <summary>A capsule hanging down the bone for <paramref name="span"/> metres from its origin, <paramref name="height"/> long caps included.</summary>
    private static RigidBody Capsule(Transform bone, float radius, float span, float height, float mass)
    {
        var capsule = bone.SceneObject.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = MathF.Max(height, 2f * radius);
        capsule.Center = new Vector3(0f, -span / 2f, 0f);
        return Body(bone, capsule, mass);
    }

    private static RigidBody Body(Transform bone, Collider collider, float mass)
    {
        var obj = bone.SceneObject;
        obj.Layer = GameLayers.Ragdoll;
        collider.Friction = RagdollFriction;
        // Animated until the ragdoll takes over: the clips move the bones and the bodies follow.
        collider.Enabled = false;
        var body = obj.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = mass;
        body.Drag = RagdollDrag;
        body.AngularDrag = RagdollAngularDrag;
        return body;
    }

    private static void Joint(Transform bone, RigidBody parent, Vector3 anchor, Vector3 axis, float swing, float twist)
    {
        var joint = bone.SceneObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = parent;
        joint.Anchor = anchor;
        joint.Axis = axis;
        joint.SwingLimitDegrees = swing;
        joint.TwistLimitDegrees = twist;
    }

    // A body thrown down slides and rolls a little, then lies still: without damping a lying capsule
    // rolls on for ever, and with much more the fall looks slowed.
    private const float RagdollFriction = 0.8f;
    private const float RagdollDrag = 0.5f;
    private const float RagdollAngularDrag = 8f;

    private static Mesh Make(string name, Action<MeshBuilder> build)
    {
        var builder = new MeshBuilder();
        build(builder);
        return builder.Build(name);
    }

    private static Material Paint(string name, Color color) => new() { Name = name, Color = color };

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>What one build shares: the world, the kind of renderer and the model's materials.</summary>
    private sealed class Builder(World world, bool skinned, Material body, Material legs, Material skin, Material accent, Material shoes,
        Material nose, Material eyeWhite, Material pupil)
    {
        public Material Body { get; } = body;
        public Material Legs { get; } = legs;
        public Material Skin { get; } = skin;
        public Material Accent { get; } = accent;
        public Material Shoes { get; } = shoes;
        public Material Nose { get; } = nose;
        public Material EyeWhite { get; } = eyeWhite;
        public Material Pupil { get; } = pupil;
        public Transform? Hips { get; set; }

        public Transform Bone(string name, Transform parent, Vector3 localPosition)
        {
            var bone = world.CreateObject(name, parent).Transform;
            bone.LocalPosition = localPosition;
            return bone;
        }

        public void Part(string name, Transform bone, Mesh mesh, Material material, Vector3 centre, Vector3 scale, bool blobShadow = false)
        {
            var part = world.CreateObject(name, bone);
            part.Transform.LocalPosition = centre;
            part.Transform.LocalScale = scale;
            if (skinned)
            {
                var r = part.AddComponent<SkinnedMeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = material;
                r.RootBone = Hips;
                r.Bones = [bone];
                r.BlobShadow = blobShadow;
            }
            else
            {
                var r = part.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = material;
                r.BlobShadow = blobShadow;
            }
        }
    }
}
