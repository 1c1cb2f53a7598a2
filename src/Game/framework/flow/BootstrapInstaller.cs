using Engine.Injection;
using Zestra.Effects;

namespace Zestra.Core;

/// <summary>Binds the thirteen global managers of the hub as single instances.</summary>
public class BootstrapInstaller : Installer
{
    public const string MissingHubError = "BootstrapInstaller found no HubBehaviour in its scene or the loaded scenes.";

    public override void InstallBindings(Container container)
    {
        // The main scene is not among the loaded scenes while its bindings are installed: look in it first.
        var hub = SceneObject.Scene?.FindFirst<HubBehaviour>(includeInactive: true)
            ?? World.Scenes.FindFirst<HubBehaviour>(includeInactive: true)
            ?? throw new InjectionException(MissingHubError);

        container.BindInstance(hub.RewardMachine);
        container.BindInstance(hub.HapticManager);
        container.BindInstance(hub.LevelSystem);
        container.BindInstance(hub.LevelManager);
        container.BindInstance(hub.StateController);
        container.BindInstance(hub.EffectsManager);
        container.BindInstance(hub.InputManager);
        container.BindInstance(hub.PopUpManager);
        container.BindInstance(hub.ScoreManager);
        container.BindInstance(hub.GameSettingsProvider);
        container.BindInstance(hub.CameraTarget);
        container.BindInstance(hub.UIHubBehaviour);
        container.BindInstance(hub.ResourceController);
    }
}
