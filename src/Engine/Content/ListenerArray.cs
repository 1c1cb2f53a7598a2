namespace Engine.Content;

/// <summary>
/// Run-time listeners kept in an array that is replaced, never changed, when listeners come and go:
/// an invoke walks the array it started with, so listeners may add or remove listeners safely and a
/// call allocates nothing.
/// </summary>
internal sealed class ListenerArray<T> where T : Delegate
{
    public T[] Items { get; private set; } = Array.Empty<T>();

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var items = Items;
        var grown = new T[items.Length + 1];
        items.CopyTo(grown, 0);
        grown[^1] = listener;
        Items = grown;
    }

    /// <summary>Removes the most recently added equal listener; false when there is none.</summary>
    public bool Remove(T? listener)
    {
        if (listener is null) return false;
        var items = Items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (!items[i].Equals(listener)) continue;
            var shrunk = new T[items.Length - 1];
            Array.Copy(items, 0, shrunk, 0, i);
            Array.Copy(items, i + 1, shrunk, i, items.Length - i - 1);
            Items = shrunk;
            return true;
        }
        return false;
    }

    public void Clear() => Items = Array.Empty<T>();
}
