namespace Engine.Scenes;

/// <summary>
/// One <see cref="ObjectPool"/> per template, made on first use with a shared capacity and parking
/// place: for owners that show instances of several templates (pop-ups, reward bursts, effects). A pool
/// whose template or root has gone is made again on the next use.
/// </summary>
public sealed class ObjectPoolSet
{
    private readonly Dictionary<SceneObject, ObjectPool> _pools = new();
    private readonly int _capacity;
    private readonly Transform? _parent;

    /// <param name="parent">Where each pool parks its instances (see <see cref="ObjectPool"/>).</param>
    public ObjectPoolSet(int capacity = ObjectPool.DefaultCapacity, Transform? parent = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _capacity = capacity;
        _parent = parent;
    }

    public int Capacity => _capacity;

    /// <summary>The open pool of <paramref name="template"/>; a destroyed template is an error naming it.</summary>
    public ObjectPool For(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_pools.TryGetValue(template, out var pool) && pool.IsOpen) return pool;
        if (!template.IsAlive) throw new ArgumentException($"The template '{template.Name}' has been destroyed.", nameof(template));
        pool = new ObjectPool(template, _capacity, _parent);
        _pools[template] = pool;
        return pool;
    }

    /// <summary>Makes up to <paramref name="count"/> instances of <paramref name="template"/> ahead of time (never beyond the capacity).</summary>
    public void Prewarm(SceneObject template, int count) => For(template).Prewarm(Math.Clamp(count, 0, _capacity));
}
