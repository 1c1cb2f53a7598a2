using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Registration holder of a scene singleton. The first object it is constructed with becomes the
/// instance and is kept across scene unloads; a different object offered later is destroyed.
/// </summary>
public class EmbeddedSceneSingleton<T> where T : Component
{
    public static T? S_Instance_ { get; private set; }

    static EmbeddedSceneSingleton() => GameStatics.Track(ResetRegistration);

    public EmbeddedSceneSingleton(T creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        SingletonUtility.WarningMessage(creator);
        if (S_Instance_ is null)
        {
            S_Instance_ = creator;
            // Making it a root and keeping it across unloads is one move in the engine.
            creator.World.Scenes.KeepAcrossUnloads(creator.SceneObject);
        }
        else if (!ReferenceEquals(S_Instance_.SceneObject, creator.SceneObject))
        {
            creator.World.Destroy(creator.SceneObject);
        }
    }

    public T? _Instance => S_Instance_;

    /// <summary>
    /// Forgets the registered instance. The registration lasts for the process;
    /// <see cref="GameStatics.Reset"/> calls this for every <typeparamref name="T"/> in use.
    /// </summary>
    public static void ResetRegistration() => S_Instance_ = null;
}
