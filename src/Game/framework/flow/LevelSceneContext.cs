using Engine.Content;
using Engine.Injection;

namespace Zestra.Core;

/// <summary>
/// Installer of every level scene: binds the scene's gameplay objects into the level scene's
/// container, whose parent is the main scene's, so level-scene components receive both.
/// </summary>
public class LevelSceneContext : Installer
{
    [Authored] public BulletsContainerMarker? BulletsContainer;
    // The player, wave manager, pick-up system, blood spawner and damage-number service fields
    // follow here in that order (EnemiesManager, PlayerComponents, PickUpSystem, BloodSpawer, the
    // damage-number manager), once those types exist.

    public override void InstallBindings(Container container)
    {
        container.BindInstance(BulletsContainer);
        // Bound next, in this order: PlayerComponents, EnemiesManager, PickUpSystem, BloodSpawer,
        // the damage-number manager.
    }

    /// <summary>Authoring command: fills the fields with the first object of each type in the loaded scenes.</summary>
    public void CollectComponents()
    {
        BulletsContainer = FindInScenes<BulletsContainerMarker>();
    }

    private T? FindInScenes<T>() where T : class =>
        SceneObject.Scene?.FindFirst<T>(includeInactive: true) ?? World.Scenes.FindFirst<T>(includeInactive: true);
}
