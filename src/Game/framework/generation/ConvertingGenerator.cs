using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// A generator whose products may differ from what it consumes: it makes something from
/// <typeparamref name="TInValue"/>, has its positioner place it and hands it to its collector.
/// <typeparamref name="TSelf"/> is the concrete generator, which the positioner is given.
/// </summary>
public abstract class ConvertingGenerator<TSelf, TCollector, TPositioner, TPositionerData, TOutValue, TInValue>
    : Behaviour, ICollectingValueGenerator<TOutValue, TInValue>
    where TSelf : ConvertingGenerator<TSelf, TCollector, TPositioner, TPositionerData, TOutValue, TInValue>
    where TCollector : Collector
    where TPositioner : IPositioner<TPositionerData, TSelf>
{
    [Authored] protected TCollector? collector;
    [Authored] protected TPositioner? positioner;

    public TCollector? Collector => collector;

    public TPositioner? Positioner => positioner;

    public virtual Collector BaseCollector =>
        (collector ??= GetComponent<TCollector>()) ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no collector.");

    public virtual void Clear() => BaseCollector.Clear();

    public virtual void Clear(SceneObject entity) => BaseCollector.Clear(entity);

    public abstract void ResetPosition();

    /// <summary>Without a collector set, the one on this object serves.</summary>
    protected override void OnCreated()
    {
        collector ??= GetComponent<TCollector>();
    }

    public virtual void Initialize()
    {
        if (positioner is null) throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no positioner.");
        positioner.Initialize((TSelf)this);
    }

    public abstract TOutValue Generate(TInValue inValue);
}
