using Engine.Scenes;

namespace Zestra.Core;

/// <summary>A provider of scene-object templates, with a selector made for it.</summary>
public abstract class SceneObjectProvider : Provider<SceneObjectProvider, SceneObjectProvider.SceneObjectSelector, SceneObject>
{
    /// <summary>The selector family of scene-object providers.</summary>
    public abstract class SceneObjectSelector : Selector<SceneObjectProvider, SceneObject, SceneObject>
    {
    }
}
