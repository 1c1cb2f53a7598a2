using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Holds the level selector of one <see cref="LevelProvider"/>; a new selector is made at every initialisation.</summary>
public class LevelSelectorAdapter : SelectorAdapter<LevelProvider.LevelSelector, LevelProvider, SceneObject, SceneObject>
{
    public override void Initialize(LevelProvider provider)
    {
        Selector = new LevelProvider.LevelSelector();
        base.Initialize(provider);
    }

    public SceneObject Select(int level) => SelectorOrThrow().Select(level);
}
