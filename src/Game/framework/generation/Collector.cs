using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Keeps generated objects in the order they were made and destroys them on request.</summary>
public abstract class Collector : Behaviour
{
    public abstract List<SceneObject> Collection { get; }

    public abstract void Collect(SceneObject entity);

    public abstract void Clear();

    public abstract void Clear(SceneObject entity);

    public abstract void ClearFirst();

    public abstract void ClearLast();

    /// <summary>The oldest held object, or null when there is none or it has been destroyed.</summary>
    public abstract SceneObject? FirstCollectedEntity { get; }

    /// <summary>The newest held object, or null when there is none or it has been destroyed.</summary>
    public abstract SceneObject? LastCollectedEntity { get; }

    /// <summary>Whether <paramref name="entity"/> is there and not destroyed (a destroyed object reads as none).</summary>
    public static bool Exists(SceneObject? entity) => entity is not null && entity.IsAlive;
}
