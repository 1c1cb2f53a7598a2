using Engine.Scenes;

namespace Zestra.Core;

/// <summary>A generator whose products are kept by a collector and destroyed on request.</summary>
public interface ICollectingGenerator : IGenerator
{
    Collector BaseCollector { get; }

    void Clear();

    void Clear(SceneObject entity);
}
