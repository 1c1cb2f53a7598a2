/*
 * Checks how LevelSceneContext hands a level scene's gameplay objects to injection. One test
 * follows the full path: a scene built in code holds a context and a consumer, is loaded after the
 * main scene, and the consumer must receive one object from each. The other tests skip scene
 * loading and call InstallBindings or CollectComponents directly, then compare the context's
 * fields with what was resolved or found. The world they build in comes from the base class.
 */
using Engine.Injection;
using Engine.Scenes;
using Zestra.Core;

namespace Game.Tests.Flow;

/// <summary>A level-scene component that needs a level binding and a main-scene binding.</summary>
public sealed class ProjectileUser : Behaviour
{
    public BulletsContainerMarker? Container;
    public LevelManager? LevelManager;

    /// <summary>
    /// Stores the injected objects so that a test can compare them by reference. Both fields stay
    /// null until injection calls this.
    /// </summary>
    [Inject]
    public void Construct(BulletsContainerMarker container, LevelManager levelManager)
    {
        Container = container;
        LevelManager = levelManager;
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class LevelSceneContextTests : PreloadedFlowTest
{
    [Fact]
    public void Level_scene_components_receive_level_bindings_and_the_main_scene_ones()
    {
        // With a level count of 0 the rig adds no level scenes, which leaves Arena as the level
        // scene under test.
        var rig = new LevelFlowRig(_world, levelCount: 0);
        BulletsContainerMarker? marker = null;
        ProjectileUser? user = null;
        // The callback runs when the scene is built, not here, so marker and user are still null
        // until the load gets that far. The wait below therefore tests for null as well as for an
        // enabled component.
        _world.World.Scenes.AddToBuildList(new CodeSceneSource("Arena", scene =>
        {
            var root = scene.CreateObject("Context");
            var context = root.AddComponent<LevelSceneContext>();
            root.AddComponent<InjectionContext>();
            marker = scene.CreateObject("Bullets").AddComponent<BulletsContainerMarker>();
            context.BulletsContainer = marker;
            user = scene.CreateObject("Player").AddComponent<ProjectileUser>();
        }));
        // Main is requested ahead of Arena because the consumer's LevelManager comes from the main
        // scene and has to be bound by the time Arena is injected.
        _world.World.Scenes.LoadAsync("Main");
        _world.World.Scenes.LoadAsync("Arena");
        _world.StepUntil(() => user is { IsActiveAndEnabled: true }, what: "arena loaded");

        Assert.Same(marker, user!.Container);
        Assert.Same(rig.LevelManager, user.LevelManager);
    }

    [Fact]
    public void An_unset_field_is_an_empty_binding()
    {
        var obj = _world.Inactive("Context");
        var context = obj.AddComponent<LevelSceneContext>();
        var container = new Container();
        // BulletsContainer was left null. The type must still be bound, so that resolving it
        // yields null instead of failing as an unknown type.
        context.InstallBindings(container);
        Assert.True(container.HasBinding(typeof(BulletsContainerMarker)));
        Assert.Null(container.Resolve<BulletsContainerMarker>());
    }

    [Fact]
    public void Each_gameplay_object_is_bound_from_its_field()
    {
        var context = _world.Inactive("Context").AddComponent<LevelSceneContext>();
        context.BulletsContainer = _world.Inactive("Bullets").AddComponent<BulletsContainerMarker>();
        context.EnemiesManager = _world.Inactive("Enemies").AddComponent<EnemiesManager>();
        context.PlayerComponents = _world.Inactive("Player").AddComponent<PlayerComponents>();
        context.PickUpSystem = _world.Inactive("PickUps").AddComponent<PickUpSystem>();
        context.BloodSpawer = _world.Inactive("Blood").AddComponent<BloodSpawer>();
        context.DamageNumbers = _world.Inactive("Numbers").AddComponent<Zestra.Platform.DamageNumbers>();
        var container = new Container();

        context.InstallBindings(container);

        Assert.Same(context.BulletsContainer, container.Resolve<BulletsContainerMarker>());
        Assert.Same(context.EnemiesManager, container.Resolve<EnemiesManager>());
        Assert.Same(context.PlayerComponents, container.Resolve<PlayerComponents>());
        Assert.Same(context.PickUpSystem, container.Resolve<PickUpSystem>());
        Assert.Same(context.BloodSpawer, container.Resolve<BloodSpawer>());
        Assert.Same(context.DamageNumbers, container.Resolve<Zestra.Platform.DamageNumbers>());
    }

    [Fact]
    public void Collecting_finds_the_marker_in_the_loaded_scenes_even_when_switched_off()
    {
        var context = _world.World.CreateObject("Context").AddComponent<LevelSceneContext>();
        // The marker's object is inactive, so the search has to include switched-off objects to
        // fill the field.
        var holder = _world.Inactive("Bullets");
        var marker = holder.AddComponent<BulletsContainerMarker>();

        context.CollectComponents();

        Assert.Same(marker, context.BulletsContainer);
    }
}
