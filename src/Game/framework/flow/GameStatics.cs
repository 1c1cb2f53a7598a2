namespace Zestra.Core;

/// <summary>
/// The one reset of the game's class-wide state: the preloading and level-load flags, the scene
/// singletons of every type, the singleton look-up world, the global settings, the panel registry and
/// the last level progress panel, the drag receivers and screen ratio, and the camera-shake callback. That state lasts for the process, so a
/// host calls <see cref="Reset"/> before it makes a world (the world then starts as a fresh process would)
/// and tests call it around runs that touch it. State kept per world (in tables keyed by the world) needs
/// no reset: a new world never sees another's entries.
/// </summary>
public static class GameStatics
{
    // Generic types have their statics once per type argument; each closed type adds its reset here the
    // first time it is used, so types added later are covered without a line here.
    private static readonly List<Action> TypeResets = new();

    public static void Reset()
    {
        LevelManager.PauseInitialisationDueToPreloading = true;
        LevelSystem.ResetLevelLoad();
        SingletonUtility.LookupWorld = null;
        GameSettingsProvider.ResetStaticSettings();
        UIPanelBehaviour.ResetRegistry();
        LevelProgressPanel.ResetInstance();
        UIEventsBroadcast.ResetStatics();
        Effects.EffectsManager.ResetCameraShake();
        lock (TypeResets)
        {
            for (int i = 0; i < TypeResets.Count; i++) TypeResets[i]();
        }
    }

    /// <summary>Adds the reset of a closed generic type's statics; called from its static constructor.</summary>
    internal static void Track(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (TypeResets) TypeResets.Add(reset);
    }
}
