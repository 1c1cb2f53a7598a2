/*
 * Checks when a HumanoidModel component builds its bones and what the other components find once
 * it has. A rig may come from a template file written to a temporary folder, from a Build call in
 * code, or from the game's own enemy templates. Each test loads or makes a template, instantiates
 * it, finds the child named Model, and looks at its bones, bodies, colliders and skins. The
 * recurring rules are that an instance holds exactly one rig and that a template from a file stays
 * without bones.
 */
using Content.Models;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using System.Numerics;

namespace Content.Tests.Models;

public class HumanoidModelTests
{
    /// <summary>A template file as a designer writes one: a root with a model child that names a look and refers to its controller.</summary>
    private const string Template = """
        {
          "root": {
            "name": "Enemy",
            "components": [ { "type": "Probe", "fields": { "animator": { "ref": "animator" } } } ],
            "children": [
              {
                "name": "Model",
                "components": [
                  { "type": "HumanoidModel", "fields": { "look": { "resource": "looks/Brute" }, "ragdoll": true } },
                  { "type": "AnimationController", "id": "animator" }
                ]
              }
            ]
          }
        }
        """;

    [Fact]
    public void ATemplateFileGetsTheRigInTheNamedLookOncePerInstanceWithTheControllerItReferredTo()
    {
        // A fresh folder for each run, so runs side by side do not share files; the finally block
        // removes it even when a check fails.
        string root = Directory.CreateTempSubdirectory("zestra-model-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "templates"));
            // The path under the root, without its extension, is the name LoadTemplate is given
            // below.
            File.WriteAllText(Path.Combine(root, "templates", "Enemy.json"), Template);
            var world = new World(new WorldOptions());
            var types = GameContent.CreateTypes();
            // The template names this type as Probe, so it must be registered before the file is
            // loaded.
            types.Register(typeof(Probe));
            var library = new ContentLibrary(world, root, types, GameContent.CreateResources());
            var template = library.LoadTemplate("templates/Enemy");

            // Two instances of one template, so that bones shared between them or left on the
            // template would show.
            var a = world.Instantiate(template);
            var b = world.Instantiate(template);
            foreach (var enemy in new[] { a, b })
            {
                var model = enemy.Transform.Find("Model")!.SceneObject;
                var built = model.GetComponent<HumanoidModel>()!;
                Assert.True(built.IsBuilt);
                // The file's controller drives the rig and the root's reference finds it.
                var controller = model.GetComponent<AnimationController>()!;
                // The root's reference was written in the file before any rig existed, so the
                // build must take over the controller that is there instead of adding its own.
                Assert.Same(controller, enemy.GetComponent<Probe>()!.Animator);
                Assert.Single(model.Components.OfType<AnimationController>());
                Assert.Same(built.Hips, controller.GetBone(HumanoidBone.Hips));
                // The look's stature ends up as the model's scale.
                Assert.Equal(HumanoidLook.Brute.Stature, model.Transform.LocalScale.X);
                // Eleven is hips, chest and head, plus upper arm, lower arm, upper leg and lower
                // leg on both sides: 3 + 4 × 2.
                Assert.Equal(11, built.RagdollBodies.Length);
                Assert.Equal(11, built.RagdollColliders.Length);
                // Kinematic bodies follow the animated bones instead of falling, which is the
                // state before a ragdoll is let go.
                Assert.All(built.RagdollBodies, body => Assert.True(body.IsKinematic));
                var skinned = model.GetComponentsBelow<SkinnedMeshRenderer>();
                // One skin in the look's body colour is enough, as other parts may wear other
                // colours.
                Assert.Contains(skinned, r => r.SharedMaterial!.Color == HumanoidLook.Brute.Body);
            }
            // Building the instances must leave the template's Model child empty, or later copies
            // would bring bones along.
            Assert.Empty(template.Transform.Find("Model")!.Children);
            Assert.NotSame(a.Transform.Find("Model")!.SceneObject.GetComponent<HumanoidModel>()!.Hips, b.Transform.Find("Model")!.SceneObject.GetComponent<HumanoidModel>()!.Hips);

            // Taken again, an instance keeps its one rig.
            a.SetActive(false);
            a.SetActive(true);
            // Counts the direct children by name, so a second build on reactivation would show as
            // two Hips.
            Assert.Single(a.Transform.Find("Model")!.Children, c => c.SceneObject.Name == "Hips");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AModelBuiltFromCodeFindsItsOwnBonesWithoutBuildingTwice()
    {
        var world = new World(new WorldOptions());
        var template = world.CreateTemplate("Enemy");
        var model = world.CreateObject("Model", template.Transform);
        var component = model.AddComponent<HumanoidModel>();
        // The look is chosen before Build, which reads it.
        component.Look = HumanoidLook.Runner;
        // Here the rig is built on the template itself, so its bones are copied with each
        // instance, and the copy has to recognise them as its own.
        component.Build();
        var clone = world.Instantiate(template);
        var cloned = clone.Transform.Find("Model")!;
        Assert.Single(cloned.Children, c => c.SceneObject.Name == "Hips");
        Assert.True(cloned.SceneObject.GetComponent<HumanoidModel>()!.IsBuilt);
        // No ragdoll was asked for, so the list is empty and not null.
        Assert.Empty(cloned.SceneObject.GetComponent<HumanoidModel>()!.RagdollBodies);
    }

    [Fact]
    public void AnEnemyOfTheRealContentCollectsItsSkinsAndRagdollAsItsRigIsBuilt()
    {
        var world = new World(new WorldOptions());
        var library = GameContent.Open(world);
        var template = library.LoadTemplate("templates/Enemy_Runner");

        // No Build call follows: instantiating an active enemy is enough to have its rig built and
        // its lists filled.
        var enemy = world.Instantiate(template);

        var model = enemy.Transform.Find("Model")!.SceneObject.GetComponent<HumanoidModel>()!;
        var behaviour = enemy.GetComponent<EnemyBehaviour>()!;
        var ragdoll = model.GetComponent<RagdollBehaviour>()!;
        // Reads a non-public authored field by its name as content files write it, so renaming the
        // field breaks this lookup.
        var skins = AuthoredFields.Get<SkinnedMeshRenderer[]>(behaviour, "skinnedMeshRenderers");
        Assert.Equal(model.SceneObject.GetComponentsBelow<SkinnedMeshRenderer>(includeInactive: true), skins);
        // Without this, two empty lists would pass the comparison above.
        Assert.NotEmpty(skins);
        Assert.Same(model.Hips, AuthoredFields.Get<Transform>(ragdoll, "ragdollParentBone"));
        // Bodies and colliders are compared in order, so the behaviour holds the same parts in the
        // same sequence as the model.
        Assert.Equal(model.RagdollBodies, ragdoll.Rigidbodies);
        Assert.Equal(model.RagdollColliders, ragdoll.Colliders);
        // Deactivated on enable: animated, untouchable.
        Assert.All(ragdoll.Rigidbodies, body => Assert.True(body.IsKinematic));
        Assert.All(ragdoll.Colliders, collider => Assert.False(collider.Enabled));
        // The template itself stays a file's worth: no bones until an instance is used.
        Assert.Empty(AuthoredFields.Get<SkinnedMeshRenderer[]>(template.GetComponent<EnemyBehaviour>()!, "skinnedMeshRenderers"));
    }

    [Fact]
    public void AnEnemySetUpBeforeItWasEverActiveIsCompletedFirstSoItsLevelSetsTheModelsScale()
    {
        // A manager initialises its authored first wave as it becomes active, before the enemies below it do.
        var world = new World(new WorldOptions());
        var library = GameContent.Open(world);
        var holder = world.CreateObject("Manager");
        // The holder is switched off before the enemy is created below it, so nothing on the enemy
        // has become active yet; the IsBuilt check below confirms it.
        holder.SetActive(false);
        var manager = holder.AddComponent<EnemiesManager>();
        var player = world.CreateObject("Player").AddComponent<PlayerHealthController>();
        var enemy = world.Instantiate(library.LoadTemplate("templates/Enemy_Brute"), holder.Transform).GetComponent<EnemyBehaviour>()!;
        var model = enemy.Transform.Find("Model")!.SceneObject.GetComponent<HumanoidModel>()!;
        Assert.False(model.IsBuilt);

        // Initialised at level 2 while still inactive, ahead of the enemy's own activation.
        enemy.Init(player, null, null, false, manager, 2);
        holder.SetActive(true);

        Assert.True(model.IsBuilt);
        Assert.Single(model.Transform.Children, c => c.SceneObject.Name == "Hips");
        var stats = enemy.EnemiesSettings!.GetLevelData(2);
        // Building sets the scale from the look and Init sets it from the level, so the build has
        // to come first; in the other order the look's stature would replace the level's scale.
        Assert.Equal(new Vector3(stats.Scale), model.Transform.LocalScale);
        Assert.Equal(stats.Health, enemy.Health);
        // The ragdoll must have been collected too, with its colliders off, although Init came
        // before the enemy was ever active.
        Assert.Equal(11, enemy.Ragdoll!.Rigidbodies.Count);
        Assert.All(enemy.Ragdoll.Colliders, collider => Assert.False(collider.Enabled));
        Assert.NotEmpty(AuthoredFields.Get<SkinnedMeshRenderer[]>(enemy, "skinnedMeshRenderers"));
    }

    public sealed class Probe : Behaviour
    {
        /// <summary>
        /// Filled from the file's "animator" entry, whose name leaves out the leading underscore.
        /// </summary>
        [Authored] private AnimationController? _animator = null;

        public AnimationController? Animator => _animator;
    }
}
