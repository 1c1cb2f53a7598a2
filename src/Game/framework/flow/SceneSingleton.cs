using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Base of components of which one instance serves the whole game. The first one created registers
/// itself (and survives scene unloads); later duplicates stay alive but are not registered.
/// <see cref="Instance"/> finds one lazily until the game starts shutting down.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static EmbeddedSceneSingleton<T>? s_Singleton_ { get; set; }

    private static bool shuttingDown;

    static SceneSingleton() => GameStatics.Track(ResetSingletonState);

    /// <summary>The registered instance, looked up among the loaded scenes when none is registered yet.</summary>
    public static T? Instance
    {
        get
        {
            if (s_Singleton_ is null && !shuttingDown)
            {
                var world = SingletonUtility.LookupWorld;
                var found = world is null || world.IsQuitting ? null : FindLive(world);
                if (found is not null) s_Singleton_ = new EmbeddedSceneSingleton<T>(found);
            }
            return s_Singleton_?._Instance;
        }
    }

    /// <summary>
    /// First <typeparamref name="T"/> in the loaded scenes whose object is active or about to be: while a
    /// scene activates, objects later in its hierarchy are not active yet but are not switched off either.
    /// </summary>
    private static T? FindLive(Engine.World world)
    {
        var active = world.Scenes.FindFirst<T>();
        if (active is not null) return active;
        var all = new List<T>();
        world.Scenes.FindAll(all, includeInactive: true);
        foreach (var candidate in all)
            if (IsSwitchedOn(candidate.SceneObject)) return candidate;
        return null;
    }

    private static bool IsSwitchedOn(SceneObject obj)
    {
        if (obj.Scene is not { IsLoaded: true }) return false;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (!t.SceneObject.IsSelfActive) return false;
        return true;
    }

    protected override void OnCreated()
    {
        SingletonUtility.LookupWorld = World;
        if (s_Singleton_ is not null) return;
        s_Singleton_ = new EmbeddedSceneSingleton<T>((T)this);
    }

    protected override void OnAppQuit()
    {
        shuttingDown = true;
    }

    protected override void OnDestroyed()
    {
        shuttingDown = true;
    }

    /// <summary>
    /// Forgets the registration and the shut-down mark of <typeparamref name="T"/>. Both last for the
    /// process; <see cref="GameStatics.Reset"/> calls this for every <typeparamref name="T"/> in use.
    /// </summary>
    public static void ResetSingletonState()
    {
        s_Singleton_ = null;
        shuttingDown = false;
        EmbeddedSceneSingleton<T>.ResetRegistration();
    }
}
