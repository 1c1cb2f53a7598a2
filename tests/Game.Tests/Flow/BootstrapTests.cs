/*
 * Builds a main scene in code, loads it through the scene system and checks what its installers
 * bind and what the hub sets going. BuildMain creates the hierarchy and records each manager in
 * _managers, which the tests then compare with the scene's container or use to drive the game.
 * Loading is asynchronous, so a test registers the scene, requests it and steps some frames before
 * looking at the result. The last test skips the scene and calls MainInstaller directly.
 */
using Engine.Injection;
using Engine.Scenes;
using Zestra.Core;
using Zestra.Effects;

namespace Game.Tests.Flow;

[Collection(GameStaticsCollection.Name)]
public sealed class BootstrapTests : PreloadedFlowTest
{
    /// <summary>
    /// Keyed by exact type, so a second Add of the same type would replace the first entry and
    /// lower the count the binding test expects.
    /// </summary>
    private readonly Dictionary<Type, object> _managers = new();

    private T Add<T>(Scene scene, Transform parent) where T : Component, new()
    {
        var component = scene.CreateObject(typeof(T).Name, parent).AddComponent<T>();
        _managers[typeof(T)] = component;
        return component;
    }

    /// <summary>The main scene's layout: one hub with both installers, its managers as children, and the two panels.</summary>
    private void BuildMain(Scene scene, bool withHub = true)
    {
        var root = scene.CreateObject("Hub");
        root.AddComponent<InjectionContext>();
        root.AddComponent<BootstrapInstaller>();
        var main = root.AddComponent<MainInstaller>();
        var t = root.Transform;
        main.PopUpPanel = Add<PopUpPanel>(scene, t);
        main.InputPanel = Add<InputPanel>(scene, t);
        var levelSystem = Add<LevelSystem>(scene, t);
        // It starts switched off because the hub is expected to activate it after injection; left
        // on, it would make the activation test pass without the hub.
        levelSystem.SceneObject.SetActive(false);
        // Both installers and the panels are already in place here, so the hub is what the error
        // test lacks.
        if (!withHub) return;

        var hub = root.AddComponent<HubBehaviour>();
        Authored.Set(hub, "_rewardMachine", Add<RewardMachine>(scene, t));
        Authored.Set(hub, "_hapticManager", Add<HapticManager>(scene, t));
        Authored.Set(hub, "_levelSystem", levelSystem);
        Authored.Set(hub, "_levelManager", Add<LevelManager>(scene, t));
        Authored.Set(hub, "_stateController", Add<UIStateController>(scene, t));
        Authored.Set(hub, "_effectsManager", Add<EffectsManager>(scene, t));
        Authored.Set(hub, "_inputManager", Add<InputManager>(scene, t));
        Authored.Set(hub, "_popUpManager", Add<PopUpManager>(scene, t));
        Authored.Set(hub, "_scoreManager", Add<ScoreManager>(scene, t));
        Authored.Set(hub, "_gameSettingsProvider", Add<GameSettingsProvider>(scene, t));
        Authored.Set(hub, "_cameraTarget", Add<CameraTarget>(scene, t));
        Authored.Set(hub, "_uiHubBehaviour", Add<UIHubBehaviour>(scene, t));
        Authored.Set(hub, "_resourceController", Add<ResourceController>(scene, t));
    }

    [Fact]
    public void The_main_scene_binds_every_manager_and_both_panels_as_single_instances()
    {
        _world.World.Scenes.AddToBuildList(new CodeSceneSource("Main", s => BuildMain(s)));
        _world.World.Scenes.LoadAsync("Main");
        _world.Step(3);

        var scene = _world.World.Scenes.GetLoadedScene("Main")!;
        var container = scene.Container!;
        var hub = scene.FindFirst<HubBehaviour>()!;
        // Two panels, the level system and twelve further managers make 15. The count keeps the
        // loop below from passing on a scene that was only partly built.
        Assert.Equal(15, _managers.Count);
        foreach (var (type, instance) in _managers)
        {
            Assert.True(container.TryResolve(type, out var bound), type.Name);
            // Identity matters here: a container that made a fresh instance of the type would
            // resolve but fail.
            Assert.Same(instance, bound);
        }
        Assert.Same(_managers[typeof(LevelManager)], hub.LevelManager);
        Assert.Same(_managers[typeof(UIHubBehaviour)], hub.UIHubBehaviour);
    }

    [Fact]
    public void The_hub_switches_on_the_level_system_once_its_collaborators_are_in()
    {
        _world.World.Scenes.AddToBuildList(new CodeSceneSource("Main", s => BuildMain(s)));
        _world.World.Scenes.LoadAsync("Main");
        _world.Step(3);

        var system = (LevelSystem)_managers[typeof(LevelSystem)];
        Assert.True(system.IsActiveAndEnabled);
        // Subscribed with its injected manager: completing a loss resets the injected score.
        var score = (ScoreManager)_managers[typeof(ScoreManager)];
        var manager = (LevelManager)_managers[typeof(LevelManager)];
        // A score other than zero makes the reset visible, since zero at the end would otherwise
        // prove nothing.
        score.Score = 4;
        manager.StartLevel();
        manager.LoseLevel();
        manager.CompleteLevel();
        Assert.Equal(0, score.Score);
    }

    [Fact]
    public void The_coin_balance_reaches_the_hud_at_activation()
    {
        // The balance is stored before the scene loads, because it has to be there when the
        // managers activate.
        _world.World.Prefs.SetInt("Coins", 320);
        _world.World.Scenes.AddToBuildList(new CodeSceneSource("Main", s => BuildMain(s)));
        _world.World.Scenes.LoadAsync("Main");
        _world.Step(3);

        var hud = (UIHubBehaviour)_managers[typeof(UIHubBehaviour)];
        Assert.Equal(320, hud.CurrentVisualCoinsValue);
        // The stored balance must appear at once, with no count-up still running towards it.
        Assert.False(hud.IsCountingCoins);
    }

    [Fact]
    public void A_main_scene_without_a_hub_is_refused_with_a_clear_error()
    {
        _world.World.Scenes.AddToBuildList(new CodeSceneSource("Main", s => BuildMain(s, withHub: false)));
        _world.World.Scenes.LoadAsync("Main");

        // The failure surfaces while frames are stepped and not from LoadAsync, so only the
        // stepping is wrapped.
        var error = Assert.Throws<InjectionException>(() => _world.Step(3));
        Assert.Equal(BootstrapInstaller.MissingHubError, error.Message);
    }

    [Fact]
    public void Unset_panels_are_empty_bindings()
    {
        var main = _world.Inactive("Installer").AddComponent<MainInstaller>();
        var container = new Container();
        main.InstallBindings(container);
        // Resolving gives null without throwing, so an unset panel still counts as bound and its
        // consumers can be injected.
        Assert.Null(container.Resolve<PopUpPanel>());
        Assert.Null(container.Resolve<InputPanel>());
    }
}
