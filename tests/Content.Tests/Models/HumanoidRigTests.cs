/*
 * Builds humanoid models from looks in a headless world and checks their skeleton, drawn parts,
 * animation graph, template cloning and inverse kinematics. Most tests go through a RigWorld,
 * which builds one model and hands out its controller, bones and log; the refusal test uses a bare
 * World so it can look at what a failed build leaves behind. Drawn parts are looked up by name
 * below a bone with Find, so renaming a part in the rig breaks tests here even when the model
 * looks the same. Each test case makes its own world.
 */
using System.Numerics;
using Content.Models;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;

namespace Content.Tests.Models;

public class HumanoidRigTests
{
    /// <summary>
    /// A role left out of this list is not checked against a path. The cloning test does go through
    /// the whole enum, but only asks that each role is mapped to something below the model.
    /// </summary>
    public static TheoryData<HumanoidBone, string> BonePaths => new()
    {
        { HumanoidBone.Hips, HumanoidRig.Hips },
        { HumanoidBone.Spine, HumanoidRig.Spine },
        { HumanoidBone.Chest, HumanoidRig.Chest },
        { HumanoidBone.Neck, HumanoidRig.Neck },
        { HumanoidBone.Head, HumanoidRig.Head },
        { HumanoidBone.LeftShoulder, HumanoidRig.LeftShoulder },
        { HumanoidBone.LeftUpperArm, HumanoidRig.LeftUpperArm },
        { HumanoidBone.LeftLowerArm, HumanoidRig.LeftLowerArm },
        { HumanoidBone.LeftHand, HumanoidRig.LeftHand },
        { HumanoidBone.RightShoulder, HumanoidRig.RightShoulder },
        { HumanoidBone.RightUpperArm, HumanoidRig.RightUpperArm },
        { HumanoidBone.RightLowerArm, HumanoidRig.RightLowerArm },
        { HumanoidBone.RightHand, HumanoidRig.RightHand },
        { HumanoidBone.LeftUpperLeg, HumanoidRig.LeftUpperLeg },
        { HumanoidBone.LeftLowerLeg, HumanoidRig.LeftLowerLeg },
        { HumanoidBone.LeftFoot, HumanoidRig.LeftFoot },
        { HumanoidBone.RightUpperLeg, HumanoidRig.RightUpperLeg },
        { HumanoidBone.RightLowerLeg, HumanoidRig.RightLowerLeg },
        { HumanoidBone.RightFoot, HumanoidRig.RightFoot },
    };

    [Theory]
    [MemberData(nameof(BonePaths))]
    public void EveryRoleIsMappedToTheBoneAtTheClipsPathWithNoRestRotation(HumanoidBone role, string path)
    {
        var rig = new RigWorld();
        // Bone throws when the role is unmapped. Assert.Same then compares references: the
        // controller's mapping and the walk down the path must end at the same Transform, and a
        // path that leads nowhere gives null and fails.
        var bone = rig.Bone(role);
        Assert.Same(bone, Find(rig.Model.Transform, path));
        // Compared exactly, without a tolerance, so a rest pose that carries even a rounding error
        // fails.
        Assert.Equal(Quaternion.Identity, bone.LocalRotation);
        Assert.Equal(Vector3.One, bone.LocalScale);
    }

    /// <summary>
    /// Names stand in for the looks so that each case is readable in the test results. LookNamed
    /// needs an arm for each name, or the case throws.
    /// </summary>
    public static TheoryData<string> Looks => new() { "player", "enemy", "bulky bald big head", "thin hair" };

    /// <summary>
    /// The variants copy a preset and change just the properties they list, so "thin hair" keeps
    /// the player's colours.
    /// </summary>
    private static HumanoidLook LookNamed(string name) => name switch
    {
        "player" => HumanoidLook.Player,
        "enemy" => HumanoidLook.Enemy,
        "bulky bald big head" => HumanoidLook.Enemy with { Bulk = 1.4f, HeadSize = 1.2f, Headwear = HumanoidHeadwear.None },
        "thin hair" => HumanoidLook.Player with { Bulk = 0.8f, Headwear = HumanoidHeadwear.Hair },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheBodyStandsOnTheGroundAboutOnePointEightMetresTallAndFacesForward(string look)
    {
        var rig = new RigWorld(LookNamed(look));
        // No frame has run yet, so these are the bounds of the model as built, not of an animated
        // pose.
        var bounds = DrawnBounds(rig.Model);

        Assert.InRange(bounds.Min.Y, -0.005f, 0.005f);
        Assert.InRange(bounds.Max.Y, 1.7f, 1.95f);
        // Chunky, not a stick figure: even a thin build is more than a quarter as wide as it is tall.
        Assert.InRange(bounds.Size.X, 0.5f, 1.2f);
        // Symmetric about the body's middle.
        Assert.InRange(bounds.Center.X, -0.01f, 0.01f);

        // The face and the toes are in front (+Z).
        var head = rig.Bone(HumanoidBone.Head);
        foreach (var part in new[] { "LeftEye", "RightEye", "Nose" })
        {
            var face = Find(head, part)!;
            Assert.True(face.Position.Z > 0.12f, $"{part} at {face.Position}");
        }
        var shoe = Find(rig.Bone(HumanoidBone.LeftFoot), "LeftShoe")!.SceneObject.GetComponent<Renderer>()!;
        // Compares how far the shoe reaches ahead of z = 0 with how far it reaches behind. From
        // -0.1 to 0.2 passes, as 0.2 > 0.15; a centred shoe from -0.15 to 0.15 fails, as 0.15 is
        // not above 0.2.
        Assert.True(shoe.WorldBounds.Max.Z > -shoe.WorldBounds.Min.Z + 0.05f, "toes point forward");
    }

    [Fact]
    public void PartsWearTheLooksColoursAndShareOneMaterialPerColour()
    {
        // Three pure colours, so a part that wears the wrong one can't match by chance. Legs is
        // left unset to get the derived colour.
        var look = new HumanoidLook { Body = new Color(1f, 0f, 0f), Skin = new Color(0f, 1f, 0f), Accent = new Color(0f, 0f, 1f) };
        var rig = new RigWorld(look);
        // Without Legs the colour comes from Body: full red 1 becomes 0.45. The last colour check
        // below shows that a given Legs wins over this.
        Assert.Equal(new Color(0.45f, 0f, 0f), look.LegsColor);

        Assert.Equal(look.Body, Colour(rig, HumanoidBone.Chest, "Torso"));
        Assert.Equal(look.Body, Colour(rig, HumanoidBone.LeftUpperArm, "LeftSleeve"));
        Assert.Equal(look.Skin, Colour(rig, HumanoidBone.Head, "Skull"));
        Assert.Equal(look.Skin, Colour(rig, HumanoidBone.RightHand, "RightMitten"));
        Assert.Equal(look.LegsColor, Colour(rig, HumanoidBone.LeftUpperLeg, "LeftThigh"));
        Assert.Equal(look.Accent, Colour(rig, HumanoidBone.Head, "CapBrim"));
        Assert.Equal(new Color(1f, 1f, 1f), Colour(new RigWorld(look with { Legs = new Color(1f, 1f, 1f) }), HumanoidBone.RightLowerLeg, "RightShin"));

        var renderers = rig.Model.GetComponentsBelow<Renderer>();
        Assert.True(renderers.Count > 20);
        // Over 20 renderers with at most 8 distinct materials can only pass if parts share them.
        var materials = renderers.Select(r => r.SharedMaterial).Distinct().ToList();
        Assert.InRange(materials.Count, 3, 8);
        Assert.All(renderers, r => Assert.False(r.HasOwnMaterial(0)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PartsAreSkinnedMeshesOfTheRigWhenTheLookAsks(bool skinned)
    {
        var rig = new RigWorld(HumanoidLook.Player with { SkinnedParts = skinned });
        var plain = rig.Model.GetComponentsBelow<MeshRenderer>();
        var skins = rig.Model.GetComponentsBelow<SkinnedMeshRenderer>();

        // Both checks bite in both cases: skinned means no plain renderer and over 20 skins,
        // unskinned means at least one plain renderer and no more than 20 skins.
        Assert.Equal(skinned, plain.Count == 0);
        Assert.Equal(skinned, skins.Count > 20);
        var hips = rig.Bone(HumanoidBone.Hips);
        // Passes without checking anything when the list is empty; the count above makes sure that
        // skins exist in the skinned case.
        Assert.All(skins, s =>
        {
            Assert.Same(hips, s.RootBone);
            // Each skin is bound to one bone, and that bone is also its parent.
            var bone = Assert.Single(s.Bones);
            Assert.Same(bone, s.Transform.Parent);
        });
        // One soft shadow for the whole body, under the hips.
        var shadowed = plain.Where(r => r.BlobShadow).Cast<Renderer>().Concat(skins.Where(s => s.BlobShadow)).ToList();
        // Both kinds of renderer are pooled above, so the same check serves either case: one
        // shadow caster, directly under the hips.
        Assert.Same(hips, Assert.Single(shadowed).Transform.Parent);
    }

    [Fact]
    public void TheModelPlaysTheEnemyGraphUnlessGivenAnother()
    {
        // RigWorld passes its null graph straight on, so the default tested here is the one in
        // HumanoidRig.Build.
        Assert.Same(HumanoidGraphs.Enemy, new RigWorld().Controller.Graph);
        Assert.Same(HumanoidGraphs.Player, new RigWorld(graph: HumanoidGraphs.Player).Controller.Graph);
    }

    [Fact]
    public void ATemplatedModelClonesIntoIndependentModelsWithTheirOwnBones()
    {
        var rig = new RigWorld();
        var template = HumanoidRig.BuildTemplate(rig.World, HumanoidLook.Enemy, name: "EnemyModel");
        Assert.False(template.IsActive);
        Assert.Null(template.Scene);

        var a = rig.World.Instantiate(template);
        var b = rig.World.Instantiate(template);
        var ca = a.GetComponent<AnimationController>()!;
        var cb = b.GetComponent<AnimationController>()!;
        var templateController = template.GetComponent<AnimationController>()!;
        Assert.Same(HumanoidGraphs.Enemy, ca.Graph);
        foreach (HumanoidBone role in Enum.GetValues<HumanoidBone>())
        {
            // Fails if a clone's controller still points at the bones of the template or of the
            // other clone, since those don't lie below this clone.
            Assert.True(ca.GetBone(role)!.IsChildOf(a.Transform), $"{role} of the first clone");
            Assert.True(cb.GetBone(role)!.IsChildOf(b.Transform), $"{role} of the second clone");
        }

        // Only the first clone is triggered. Within 20 frames, 20 / 64 = 0.3125 s, it must reach
        // Run while the other stays idle and the template's leg keeps its rest rotation, which
        // shows that no bones are shared.
        ca.SetTrigger(HumanoidGraphs.Move);
        rig.Frames(20);
        Assert.Equal("Run", ca.CurrentStateName);
        Assert.Equal("Idle", cb.CurrentStateName);
        Assert.Equal(Quaternion.Identity, templateController.GetBone(HumanoidBone.LeftUpperLeg)!.LocalRotation);
        Assert.NotEqual(ca.GetBone(HumanoidBone.LeftUpperLeg)!.LocalRotation, cb.GetBone(HumanoidBone.LeftUpperLeg)!.LocalRotation);
        Assert.Empty(rig.Sink.WarningsAndErrors);
    }

    [Fact]
    public void AModelCanBeBuiltUnderAParent()
    {
        var rig = new RigWorld();
        var enemy = rig.World.CreateTemplate("Enemy");
        // No name is passed, so the model gets the default "Model", and under a template it must
        // come out inactive.
        var model = HumanoidRig.Build(rig.World, HumanoidLook.Enemy, enemy.Transform);
        Assert.Same(enemy.Transform, model.Transform.Parent);
        Assert.Equal("Model", model.Name);
        Assert.False(model.IsActive);
    }

    public static TheoryData<string> BadLooks => new() { "bulk 0", "bulk NaN", "head -1", "headwear 9" };

    [Theory]
    [MemberData(nameof(BadLooks))]
    public void ALookWithImpossibleProportionsIsRefused(string what)
    {
        // The last arm takes "headwear 9" and also any new name without an arm of its own, so add
        // both together. NaN has its own case because comparisons with it are false: a check like
        // Bulk <= 0 would let it through.
        var look = what switch
        {
            "bulk 0" => HumanoidLook.Player with { Bulk = 0f },
            "bulk NaN" => HumanoidLook.Player with { Bulk = float.NaN },
            "head -1" => HumanoidLook.Player with { HeadSize = -1f },
            _ => HumanoidLook.Player with { Headwear = (HumanoidHeadwear)9 },
        };
        var world = new World();
        Assert.Throws<ArgumentOutOfRangeException>(() => HumanoidRig.Build(world, look));
        // The refusal has to come before anything is put in the scene. No active scene at all
        // counts as empty too.
        Assert.Empty(world.Scenes.ActiveScene?.Roots ?? []);
    }

    [Fact]
    public void HandAndFootGoalsReachPointsOnTheRig()
    {
        var rig = new RigWorld(HumanoidLook.Player, HumanoidGraphs.Player);
        var hand = new Vector3(0.1f, 1.15f, 0.4f);     // a grip in front of the chest
        var foot = new Vector3(-0.11f, 0.25f, 0.2f);  // a raised step
        var ik = rig.Controller.IK;
        // Each goal gets a position and a weight, and the bones are read only after the frames
        // below have run.
        ik.SetGoalPosition(IKGoal.RightHand, hand);
        ik.SetGoalPositionWeight(IKGoal.RightHand, 1f);
        ik.SetGoalPosition(IKGoal.LeftFoot, foot);
        ik.SetGoalPositionWeight(IKGoal.LeftFoot, 1f);
        rig.Frames(10);

        // The tolerance is 2 mm, so both points must lie within the limb's reach.
        Assert.True(Vector3.Distance(hand, rig.Bone(HumanoidBone.RightHand).Position) < 2e-3f, $"hand at {rig.Bone(HumanoidBone.RightHand).Position}");
        Assert.True(Vector3.Distance(foot, rig.Bone(HumanoidBone.LeftFoot).Position) < 2e-3f, $"foot at {rig.Bone(HumanoidBone.LeftFoot).Position}");
        // The knee comes forward and the elbow stays behind the hand, as a body bends.
        Assert.True(rig.Bone(HumanoidBone.LeftLowerLeg).Position.Z > foot.Z - 0.05f);
        Assert.True(rig.Bone(HumanoidBone.RightLowerArm).Position.Z < hand.Z);
    }

    /// <summary>
    /// A missing part shows up as a NullReferenceException here, not as a failed assertion.
    /// </summary>
    private static Color Colour(RigWorld rig, HumanoidBone bone, string part) =>
        Find(rig.Bone(bone), part)!.SceneObject.GetComponent<Renderer>()!.SharedMaterial!.Color;

    /// <summary>
    /// Starts from the first renderer's box, because a default box at the origin could stretch the
    /// result. The model needs at least one renderer, or the index throws.
    /// </summary>
    private static Bounds DrawnBounds(SceneObject model)
    {
        var renderers = model.GetComponentsBelow<Renderer>();
        var bounds = renderers[0].WorldBounds;
        foreach (var r in renderers) bounds = bounds.Encapsulate(r.WorldBounds);
        return bounds;
    }

    /// <summary>The transform at a '/'-separated path of child names below <paramref name="root"/>.</summary>
    internal static Transform? Find(Transform root, string path)
    {
        // Goes down one level per name, looking only at direct children: "A/B" finds A below the
        // root, then B below A. The root's own name is not part of the path.
        var current = root;
        foreach (var name in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < current.ChildCount; i++)
            {
                // The first child with the name wins; later siblings with the same name can't be
                // reached.
                if (current.GetChild(i).SceneObject.Name == name) { next = current.GetChild(i); break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }
}
