/*
 * Tests how SceneSingleton and EmbeddedSceneSingleton register, keep and look up one instance. The
 * first component created is registered and moved among the surviving objects; with none
 * registered, Instance searches SingletonUtility.LookupWorld for an active one. Quitting the
 * application or destroying an instance ends those searches for the type. Several tests call
 * ResetSingletonState after creating objects, so that Instance has to search while a live
 * candidate exists.
 */
using Engine.Scenes;
using Zestra.Core;

namespace Game.Tests.Flow;

// Registrations are class-wide per type, so each case uses a type of its own and resets it.
public sealed class FirstWins : SceneSingleton<FirstWins> { }
public sealed class LazyFound : SceneSingleton<LazyFound> { }
public sealed class AfterQuit : SceneSingleton<AfterQuit> { }
public sealed class Survivor : SceneSingleton<Survivor> { }
public sealed class AfterDestroy : SceneSingleton<AfterDestroy> { }
public sealed class EmbeddedOnly : Behaviour { }

[Collection(GameStaticsCollection.Name)]
public sealed class SceneSingletonTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public SceneSingletonTests()
    {
        GameStatics.Reset();
        // Set after the reset, so that look-ups go to this test's world whatever the reset clears.
        SingletonUtility.LookupWorld = _world.World;
    }

    public void Dispose()
    {
        _world.Dispose();
        // Comes after the world's disposal, so that marks left in static state by objects
        // destroyed with it do not reach the next test.
        GameStatics.Reset();
    }

    [Fact]
    public void The_first_created_is_registered_and_a_duplicate_stays_alive_unregistered()
    {
        var scene = _world.World.Scenes.CreateScene("Level");
        var first = scene.CreateObject("A").AddComponent<FirstWins>();
        var second = scene.CreateObject("B").AddComponent<FirstWins>();
        // Destruction takes effect on a step, so the duplicate gets two in which it could
        // disappear.
        _world.Step(2);

        Assert.Same(first, FirstWins.Instance);
        Assert.True(second.IsAlive);
        Assert.True(second.SceneObject.IsAlive);
        Assert.Same(scene, second.SceneObject.Scene);
    }

    [Fact]
    public void A_registered_singleton_is_made_a_root_and_survives_its_scene_unloading()
    {
        var scene = _world.World.Scenes.CreateScene("Level");
        var parent = scene.CreateObject("Holder");
        var survivor = scene.CreateObject("Survivor", parent.Transform).AddComponent<Survivor>();

        // Checked before any step: the object is detached from its parent as soon as it registers.
        // Otherwise it would go down with the holder when the scene unloads.
        Assert.Null(survivor.Transform.Parent);
        _world.World.Scenes.UnloadAsync(scene);
        _world.Step(2);

        Assert.False(parent.IsAlive);
        Assert.True(survivor.SceneObject.IsAlive);
        Assert.Same(_world.World.Scenes.Survivors, survivor.SceneObject.Scene);
        Assert.Same(survivor, Survivor.Instance);
    }

    [Fact]
    public void A_second_object_offered_to_the_holder_is_destroyed()
    {
        var first = _world.World.CreateObject("First").AddComponent<EmbeddedOnly>();
        var second = _world.World.CreateObject("Second").AddComponent<EmbeddedOnly>();

        var holder = new EmbeddedSceneSingleton<EmbeddedOnly>(first);
        // Offering the registered object again is harmless. Destruction applies to a different
        // object, as the next line shows.
        var again = new EmbeddedSceneSingleton<EmbeddedOnly>(first);
        _ = new EmbeddedSceneSingleton<EmbeddedOnly>(second);
        _world.Step();

        Assert.Same(first, holder._Instance);
        Assert.Same(first, again._Instance);
        Assert.True(first.SceneObject.IsAlive);
        Assert.False(second.SceneObject.IsAlive);
    }

    [Fact]
    public void Instance_before_any_was_created_finds_one_in_a_scene_that_is_activating()
    {
        LazyFound? seen = null;
        LazyFound? lazy = null;
        _world.World.Scenes.AddToBuildList(new CodeSceneSource("Level", scene =>
        {
            // The asker's object comes first in the hierarchy, so it is created before the singleton.
            scene.CreateObject("Asker").AddComponent<AskOnCreate>().Ask = () => seen = LazyFound.Instance;
            lazy = scene.CreateObject("Lazy").AddComponent<LazyFound>();
        }));
        _world.World.Scenes.LoadAsync("Level");
        _world.Step(3);

        Assert.NotNull(lazy);
        Assert.Same(lazy, seen);
        Assert.Same(lazy, LazyFound.Instance);
        Assert.True(lazy!.IsActiveAndEnabled);
        Assert.Same(_world.World.Scenes.Survivors, lazy.SceneObject.Scene);
    }

    [Fact]
    public void A_switched_off_object_is_not_looked_up()
    {
        // The object is inactive, so its component neither registers itself nor is found by the
        // search.
        var obj = _world.Inactive("Off");
        obj.AddComponent<LazyFound>();
        Assert.Null(LazyFound.Instance);
        Assert.False(obj.IsActive);
    }

    [Fact]
    public void After_the_application_starts_quitting_nothing_is_looked_up()
    {
        var live = _world.World.CreateObject("Live").AddComponent<AfterQuit>();
        // Drops the registration but leaves the component running, so a null result later cannot
        // come from a lack of candidates.
        SceneSingleton<AfterQuit>.ResetSingletonState();
        // A second world does the quitting, so that live stays active in the first one.
        using (var other = new GameTestWorld())
        {
            other.World.CreateObject("Quitter").AddComponent<AfterQuit>();
            SceneSingleton<AfterQuit>.ResetSingletonState();
            other.World.Quit();
        }
        // Points the search back at the world that holds live, so the null below comes from
        // quitting and not from searching elsewhere.
        SingletonUtility.LookupWorld = _world.World;

        Assert.True(live.IsActiveAndEnabled);
        Assert.Null(AfterQuit.Instance);
    }

    [Fact]
    public void Destroying_any_instance_stops_later_look_ups()
    {
        var doomed = _world.World.CreateObject("Doomed").AddComponent<AfterDestroy>();
        var other = _world.World.CreateObject("Other").AddComponent<AfterDestroy>();
        // Neither object is registered by the time one is destroyed, so even an unregistered
        // instance ends the look-ups. The other is still active and would otherwise be found.
        SceneSingleton<AfterDestroy>.ResetSingletonState();
        _world.World.Destroy(doomed.SceneObject);
        _world.Step();

        Assert.True(other.IsActiveAndEnabled);
        Assert.Null(AfterDestroy.Instance);
    }
}

/// <summary>
/// Runs a callback at the moment of creation. Ask is assigned after AddComponent returns, so it
/// works where creation waits for the scene to activate; if it is still null by then, nothing
/// happens.
/// </summary>
public sealed class AskOnCreate : Behaviour
{
    public Action? Ask;

    protected override void OnCreated() => Ask?.Invoke();
}
