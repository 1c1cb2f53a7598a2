using Engine.Content;
using Engine.Injection;
using Zestra.Platform;

namespace Zestra.Core;

/// <summary>
/// Installer of every level scene: binds the scene's gameplay objects into the level scene's
/// container, whose parent is the main scene's, so level-scene components receive both.
/// </summary>
public class LevelSceneContext : Installer
{
    [Authored] public BulletsContainerMarker? BulletsContainer;
    [Authored] public EnemiesManager? EnemiesManager;
    [Authored] public PlayerComponents? PlayerComponents;
    [Authored] public PickUpSystem? PickUpSystem;
    [Authored] public BloodSpawer? BloodSpawer;
    [Authored] public DamageNumbers? DamageNumbers;

    public override void InstallBindings(Container container)
    {
        container.BindInstance(BulletsContainer);
        container.BindInstance(PlayerComponents);
        container.BindInstance(EnemiesManager);
        container.BindInstance(PickUpSystem);
        container.BindInstance(BloodSpawer);
        container.BindInstance(DamageNumbers);
    }

    /// <summary>Authoring command: fills the fields with the first object of each type in the loaded scenes.</summary>
    [EditingCommand]
    public void CollectComponents()
    {
        BulletsContainer = FindInScenes<BulletsContainerMarker>();
        EnemiesManager = FindInScenes<EnemiesManager>();
        PlayerComponents = FindInScenes<PlayerComponents>();
        PickUpSystem = FindInScenes<PickUpSystem>();
        BloodSpawer = FindInScenes<BloodSpawer>();
        DamageNumbers = FindInScenes<DamageNumbers>();
    }

    private T? FindInScenes<T>() where T : class =>
        SceneObject.Scene?.FindFirst<T>(includeInactive: true) ?? World.Scenes.FindFirst<T>(includeInactive: true);
}
