using Engine.Scenes;

namespace Zestra.Core;

/// <summary>A collector that owns what it holds: clearing destroys the objects (at the end of the frame).</summary>
public class DefaultCollector : Collector
{
    private readonly List<SceneObject> collection = new();

    public override List<SceneObject> Collection => collection;

    public override void Collect(SceneObject entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        collection.Add(entity);
    }

    public override void Clear()
    {
        for (int i = 0; i < collection.Count; i++) World.Destroy(collection[i]);
        collection.Clear();
    }

    /// <summary>Removes and destroys the first occurrence of <paramref name="entity"/>; nothing when it is not held.</summary>
    public override void Clear(SceneObject entity)
    {
        int index = collection.IndexOf(entity);
        if (index < 0) return;
        collection.RemoveAt(index);
        World.Destroy(entity);
    }

    public override void ClearFirst()
    {
        if (collection.Count == 0) return;
        var first = collection[0];
        collection.RemoveAt(0);
        World.Destroy(first);
    }

    public override void ClearLast()
    {
        if (collection.Count == 0) return;
        int last = collection.Count - 1;
        var entity = collection[last];
        collection.RemoveAt(last);
        World.Destroy(entity);
    }

    public override SceneObject? FirstCollectedEntity => collection.Count == 0 || !Exists(collection[0]) ? null : collection[0];

    public override SceneObject? LastCollectedEntity =>
        collection.Count == 0 || !Exists(collection[^1]) ? null : collection[^1];
}
