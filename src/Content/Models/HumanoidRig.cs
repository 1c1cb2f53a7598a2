using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;

namespace Content.Models;

/// <summary>
/// Builds the characters' body: a bone hierarchy of scene objects, facing +Z with its feet on y = 0,
/// dressed in flat-coloured primitives, with an <see cref="AnimationController"/> on the model root and
/// its humanoid map filled. Every bone starts with the identity rotation, so clips and IK work in one
/// frame for all bones; the visuals sit on "Visual" children so that scaling a part never scales a bone.
/// <code>
/// Model
///   Hips ── Spine ── Chest ── Neck ── Head
///    │                 ├── LeftShoulder ── LeftUpperArm ── LeftLowerArm ── LeftHand
///    │                 └── RightShoulder ─ RightUpperArm ─ RightLowerArm ─ RightHand
///    ├── LeftUpperLeg ── LeftLowerLeg ── LeftFoot
///    └── RightUpperLeg ─ RightLowerLeg ─ RightFoot
/// </code>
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
    public static readonly Vector3 HipsRest = new(0f, 0.95f, 0f);

    public const float UpperArmLength = 0.28f;
    public const float LowerArmLength = 0.26f;
    public const float UpperLegLength = 0.42f;
    public const float LowerLegLength = 0.42f;

    private static readonly Color EyeWhite = new(0.97f, 0.97f, 0.95f);
    private static readonly Color Pupil = new(0.08f, 0.08f, 0.1f);

    /// <summary>
    /// Builds a model named <paramref name="name"/> under <paramref name="parent"/> (or at the root of the
    /// active scene). <paramref name="accentColor"/> colours the pelvis, shoulders, hands, feet and cap
    /// brim (a darker <paramref name="bodyColor"/> by default); <paramref name="bulk"/> widens the parts
    /// (not the bones) so kinds of one skeleton can differ in build. With <paramref name="skinnedParts"/>
    /// the parts are <see cref="SkinnedMeshRenderer"/>s rooted at the hips instead of <see cref="MeshRenderer"/>s,
    /// for code that looks for a character's skinned meshes.
    /// </summary>
    public static AnimationController Build(World world, Transform? parent, Color bodyColor, Color? accentColor = null,
        float bulk = 1f, bool skinnedParts = false, string name = "Model")
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!(bulk > 0f)) throw new ArgumentOutOfRangeException(nameof(bulk), bulk, "The bulk is a positive factor.");

        var accent = accentColor ?? Shade(bodyColor, 0.6f);
        var rig = new Builder(world, skinnedParts,
            Paint("Body", bodyColor), Paint("Accent", accent), Paint("Head", Tint(bodyColor, 0.25f)),
            Paint("EyeWhite", EyeWhite), Paint("Pupil", Pupil));

        var model = world.CreateObject(name, parent);
        var root = model.Transform;
        var controller = model.AddComponent<AnimationController>();

        var hips = rig.Bone("Hips", root, HipsRest);
        rig.Hips = hips;
        rig.Part(hips, BuiltinMeshes.Cube, rig.Accent, new Vector3(0f, -0.02f, 0f), new Vector3(0.34f * bulk, 0.18f, 0.2f * bulk), blobShadow: true);

        var spine = rig.Bone("Spine", hips, new Vector3(0f, 0.1f, 0f));
        rig.Part(spine, BuiltinMeshes.Capsule, rig.Body, new Vector3(0f, 0.1f, 0f), new Vector3(0.3f * bulk, 0.14f, 0.2f * bulk));

        var chest = rig.Bone("Chest", spine, new Vector3(0f, 0.25f, 0f));
        rig.Part(chest, BuiltinMeshes.Cube, rig.Body, new Vector3(0f, 0.12f, 0f), new Vector3(0.44f * bulk, 0.3f, 0.26f * bulk));

        var neck = rig.Bone("Neck", chest, new Vector3(0f, 0.28f, 0f));
        rig.Part(neck, BuiltinMeshes.Cylinder, rig.HeadPaint, new Vector3(0f, 0.04f, 0f), new Vector3(0.1f, 0.05f, 0.1f));

        var head = rig.Bone("Head", neck, new Vector3(0f, 0.1f, 0f));
        rig.Part(head, BuiltinMeshes.Sphere, rig.HeadPaint, new Vector3(0f, 0.14f, 0f), new Vector3(0.32f, 0.32f, 0.32f));
        // The face: eyes and a nose in front and a cap brim over them, so the facing reads from above.
        rig.Part(head, BuiltinMeshes.Sphere, rig.EyeWhite, new Vector3(-0.068f, 0.17f, 0.125f), new Vector3(0.085f, 0.085f, 0.06f));
        rig.Part(head, BuiltinMeshes.Sphere, rig.EyeWhite, new Vector3(0.068f, 0.17f, 0.125f), new Vector3(0.085f, 0.085f, 0.06f));
        rig.Part(head, BuiltinMeshes.Sphere, rig.Pupil, new Vector3(-0.068f, 0.17f, 0.152f), new Vector3(0.04f, 0.04f, 0.025f));
        rig.Part(head, BuiltinMeshes.Sphere, rig.Pupil, new Vector3(0.068f, 0.17f, 0.152f), new Vector3(0.04f, 0.04f, 0.025f));
        rig.Part(head, BuiltinMeshes.Cube, rig.HeadPaint, new Vector3(0f, 0.11f, 0.16f), new Vector3(0.05f, 0.06f, 0.07f));
        rig.Part(head, BuiltinMeshes.Cube, rig.Accent, new Vector3(0f, 0.27f, 0.1f), new Vector3(0.26f, 0.04f, 0.16f));

        var left = Arm(rig, chest, "Left", -1f, bulk);
        var right = Arm(rig, chest, "Right", 1f, bulk);
        var leftLeg = Leg(rig, hips, "Left", -1f, bulk);
        var rightLeg = Leg(rig, hips, "Right", 1f, bulk);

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
        return controller;
    }

    private static (Transform Shoulder, Transform Upper, Transform Lower, Transform End) Arm(Builder rig, Transform chest, string side, float sign, float bulk)
    {
        var shoulder = rig.Bone(side + "Shoulder", chest, new Vector3(sign * 0.2f * bulk, 0.22f, 0f));
        rig.Part(shoulder, BuiltinMeshes.Sphere, rig.Accent, Vector3.Zero, new Vector3(0.16f * bulk, 0.14f, 0.16f * bulk));
        var upper = rig.Bone(side + "UpperArm", shoulder, new Vector3(sign * 0.06f * bulk, 0f, 0f));
        rig.Part(upper, BuiltinMeshes.Capsule, rig.Body, new Vector3(0f, -UpperArmLength / 2f, 0f), new Vector3(0.12f * bulk, UpperArmLength / 2f, 0.12f * bulk));
        var lower = rig.Bone(side + "LowerArm", upper, new Vector3(0f, -UpperArmLength, 0f));
        rig.Part(lower, BuiltinMeshes.Capsule, rig.Body, new Vector3(0f, -LowerArmLength / 2f, 0f), new Vector3(0.1f * bulk, LowerArmLength / 2f, 0.1f * bulk));
        var hand = rig.Bone(side + "Hand", lower, new Vector3(0f, -LowerArmLength, 0f));
        rig.Part(hand, BuiltinMeshes.Cube, rig.Accent, new Vector3(0f, -0.04f, 0f), new Vector3(0.1f, 0.11f, 0.08f));
        return (shoulder, upper, lower, hand);
    }

    private static (Transform Upper, Transform Lower, Transform End) Leg(Builder rig, Transform hips, string side, float sign, float bulk)
    {
        var upper = rig.Bone(side + "UpperLeg", hips, new Vector3(sign * 0.1f * bulk, -0.05f, 0f));
        rig.Part(upper, BuiltinMeshes.Capsule, rig.Body, new Vector3(0f, -UpperLegLength / 2f, 0f), new Vector3(0.16f * bulk, UpperLegLength / 2f, 0.16f * bulk));
        var lower = rig.Bone(side + "LowerLeg", upper, new Vector3(0f, -UpperLegLength, 0f));
        rig.Part(lower, BuiltinMeshes.Capsule, rig.Body, new Vector3(0f, -LowerLegLength / 2f, 0f), new Vector3(0.13f * bulk, LowerLegLength / 2f, 0.13f * bulk));
        var foot = rig.Bone(side + "Foot", lower, new Vector3(0f, -LowerLegLength, 0f));
        // The sole rests on y = 0 and the toes point forward.
        rig.Part(foot, BuiltinMeshes.Cube, rig.Accent, new Vector3(0f, -0.025f, 0.05f), new Vector3(0.12f * bulk, 0.07f, 0.24f));
        return (upper, lower, foot);
    }

    private static Material Paint(string name, Color color) => new() { Name = name, Color = color };

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static Color Tint(Color c, float toWhite) => Color.Lerp(c, Color.White, toWhite) with { A = c.A };

    /// <summary>What one build shares: the world, the part kind and the model's materials.</summary>
    private sealed class Builder(World world, bool skinned, Material body, Material accent, Material head, Material eyeWhite, Material pupil)
    {
        public Material Body { get; } = body;
        public Material Accent { get; } = accent;
        public Material HeadPaint { get; } = head;
        public Material EyeWhite { get; } = eyeWhite;
        public Material Pupil { get; } = pupil;
        public Transform? Hips { get; set; }

        public Transform Bone(string name, Transform parent, Vector3 localPosition)
        {
            var bone = world.CreateObject(name, parent).Transform;
            bone.LocalPosition = localPosition;
            return bone;
        }

        public void Part(Transform bone, Mesh mesh, Material material, Vector3 center, Vector3 scale, bool blobShadow = false)
        {
            var visual = world.CreateObject("Visual", bone);
            visual.Transform.LocalPosition = center;
            visual.Transform.LocalScale = scale;
            if (skinned)
            {
                var r = visual.AddComponent<SkinnedMeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = material;
                r.RootBone = Hips;
                r.Bones = [bone];
                r.BlobShadow = blobShadow;
            }
            else
            {
                var r = visual.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = material;
                r.BlobShadow = blobShadow;
            }
        }
    }
}
