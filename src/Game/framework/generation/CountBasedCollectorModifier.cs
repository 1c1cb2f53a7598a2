using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Destroys the oldest pieces while the collector beside it holds more than <c>maxCount</c>, after every frame.</summary>
public class CountBasedCollectorModifier : Behaviour
{
    private Collector? _collector;
    [Authored] private int _maxCount = 30;

    protected override void OnCreated() => _collector = GetComponent<Collector>();

    protected override void OnAfterFrame()
    {
        var collector = _collector;
        if (collector is null) return;
        while (collector.Collection.Count > _maxCount) collector.ClearFirst();
    }
}
