using Engine.Scenes;

namespace Zestra.Core;

/// <summary>A value generator whose products are kept by a collector; it can start again from its origin.</summary>
public interface ICollectingValueGenerator<TOutValue, TInValue> : IValueGenerator<TOutValue, TInValue>
{
    Collector BaseCollector { get; }

    void Clear();

    void Clear(SceneObject entity);

    void ResetPosition();
}
