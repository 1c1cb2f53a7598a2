namespace Engine.Scenes;

/// <summary>
/// Behaviours registered for one hook, kept sorted by frame order, then creation order. An addition is
/// placed by binary search (appended when it sorts last, as most do), so no pass ever sorts. Removal
/// leaves a gap that is closed after the pass; additions during a pass wait for the next one. Nothing
/// is allocated once the lists have grown to their working size.
/// </summary>
internal sealed class HookList
{
    private struct Entry
    {
        public int Order;
        public long Sequence;
        public Behaviour? Behaviour;

        public readonly bool SortsBefore(int order, long sequence) =>
            Order < order || (Order == order && Sequence < sequence);

        public readonly bool Is(int order, long sequence) => Order == order && Sequence == sequence;
    }

    private Entry[] _entries = new Entry[16];
    private int _count;
    private int _gaps;
    private readonly List<Behaviour> _pending = new();
    private int _passDepth;

    public int Count => _count - _gaps + _pending.Count;

    public void Add(Behaviour behaviour)
    {
        if (_passDepth > 0) _pending.Add(behaviour);
        else Insert(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        int index = Find(behaviour.Order, behaviour.Sequence);
        if (index >= 0 && _entries[index].Behaviour == behaviour)
        {
            _entries[index].Behaviour = null;
            _gaps++;
            return;
        }
        _pending.Remove(behaviour);
    }

    /// <summary>Starts a pass; call <see cref="Get"/> for indices below the returned count, then <see cref="EndPass"/>.</summary>
    public int BeginPass()
    {
        if (_passDepth == 0) Flush();
        _passDepth++;
        return _count;
    }

    /// <summary>The behaviour at <paramref name="index"/>, or null where one was removed.</summary>
    public Behaviour? Get(int index) => _entries[index].Behaviour;

    public void EndPass()
    {
        _passDepth--;
        if (_passDepth == 0) Flush();
    }

    private void Flush()
    {
        if (_gaps > 0)
        {
            int write = 0;
            for (int read = 0; read < _count; read++)
            {
                if (_entries[read].Behaviour is null) continue;
                _entries[write++] = _entries[read];
            }
            Array.Clear(_entries, write, _count - write);
            _count = write;
            _gaps = 0;
        }
        if (_pending.Count == 1) Insert(_pending[0]);
        else if (_pending.Count > 1) MergePending();
        _pending.Clear();
    }

    /// <summary>
    /// Sorts the additions and merges them in from the back in one pass: objects taken from a pool come
    /// back with old sequences, and inserting each on its own would shift the list once per addition.
    /// </summary>
    private void MergePending()
    {
        if (!InOrder(_pending)) _pending.Sort(ByOrder);
        int added = _pending.Count;
        if (_count + added > _entries.Length) Array.Resize(ref _entries, Math.Max(_entries.Length * 2, _count + added));
        int read = _count - 1, write = _count + added - 1;
        for (int next = added - 1; next >= 0; write--)
        {
            var behaviour = _pending[next];
            if (read >= 0 && !_entries[read].SortsBefore(behaviour.Order, behaviour.Sequence)) _entries[write] = _entries[read--];
            else
            {
                _entries[write] = new Entry { Order = behaviour.Order, Sequence = behaviour.Sequence, Behaviour = behaviour };
                next--;
            }
        }
        _count += added;
    }

    private static bool InOrder(List<Behaviour> behaviours)
    {
        for (int i = 1; i < behaviours.Count; i++)
            if (ByOrder(behaviours[i - 1], behaviours[i]) > 0) return false;
        return true;
    }

    private static readonly Comparison<Behaviour> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private void Insert(Behaviour behaviour)
    {
        int order = behaviour.Order;
        long sequence = behaviour.Sequence;
        int index = _count;
        if (index > 0 && !_entries[index - 1].SortsBefore(order, sequence))
        {
            int lo = 0, hi = _count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (_entries[mid].SortsBefore(order, sequence)) lo = mid + 1;
                else hi = mid;
            }
            index = lo;
            if (index < _count && _entries[index].Is(order, sequence))
            {
                // Re-added before the gap it left was closed: fill the gap.
                if (_entries[index].Behaviour is null) _gaps--;
                _entries[index].Behaviour = behaviour;
                return;
            }
        }
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        if (index < _count) Array.Copy(_entries, index, _entries, index + 1, _count - index);
        _entries[index] = new Entry { Order = order, Sequence = sequence, Behaviour = behaviour };
        _count++;
    }

    private int Find(int order, long sequence)
    {
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ref readonly var entry = ref _entries[mid];
            if (entry.Is(order, sequence)) return mid;
            if (entry.SortsBefore(order, sequence)) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }
}
