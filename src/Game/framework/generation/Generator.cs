namespace Zestra.Core;

/// <summary>A generator that produces the same kind of value it consumes (a template in, its instance out).</summary>
public abstract class Generator<TSelf, TCollector, TPositioner, TPositionerData, TValue>
    : ConvertingGenerator<TSelf, TCollector, TPositioner, TPositionerData, TValue, TValue>
    where TSelf : Generator<TSelf, TCollector, TPositioner, TPositionerData, TValue>
    where TCollector : Collector
    where TPositioner : IPositioner<TPositionerData, TSelf>
{
}
