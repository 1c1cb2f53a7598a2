namespace Engine.Rendering;

/// <summary>
/// An unordered list of registered components: adding appends, removing moves the last item into the
/// gap. It grows only when a new high count is reached, so steady registration churn allocates nothing.
/// </summary>
internal sealed class RegistryList<T> where T : class, IRegistryItem
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public ReadOnlySpan<T> Items => _items.AsSpan(0, Count);

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.RegistryIndex = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int index = item.RegistryIndex;
        if (index < 0 || index >= Count || !ReferenceEquals(_items[index], item)) return;
        int last = --Count;
        if (index != last)
        {
            _items[index] = _items[last];
            _items[index].RegistryIndex = index;
        }
        _items[last] = null!;
        item.RegistryIndex = -1;
    }
}
