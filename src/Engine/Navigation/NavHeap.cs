namespace Engine.Navigation;

/// <summary>
/// A binary min-heap of cell indices with decrease-key. Positions are stamped with a search
/// generation so starting a search costs nothing however large the grid is.
/// </summary>
internal sealed class NavHeap
{
    private int[] _items = [];
    private float[] _keys = [];
    private int[] _positions = [];
    private int[] _generations = [];
    private int _generation;
    private int _count;

    public int Count => _count;

    /// <summary>Empties the heap for a grid of <paramref name="cells"/> cells.</summary>
    public void Reset(int cells)
    {
        if (_positions.Length < cells)
        {
            _items = new int[cells];
            _keys = new float[cells];
            _positions = new int[cells];
            _generations = new int[cells];
            _generation = 0;
        }
        _count = 0;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_generations);
            _generation = 1;
        }
    }

    /// <summary>Adds <paramref name="cell"/>, or lowers its key if it is queued with a higher one.</summary>
    public void Push(int cell, float key)
    {
        int i;
        if (_generations[cell] == _generation)
        {
            i = _positions[cell];
            if (i < 0 || key >= _keys[cell]) return;
        }
        else
        {
            _generations[cell] = _generation;
            i = _count++;
            _items[i] = cell;
        }
        _keys[cell] = key;
        SiftUp(i);
    }

    public int Pop()
    {
        int top = _items[0];
        _positions[top] = -1;
        int last = _items[--_count];
        if (_count > 0)
        {
            _items[0] = last;
            _positions[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int cell = _items[i];
        float key = _keys[cell];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int p = _items[parent];
            if (_keys[p] <= key) break;
            _items[i] = p;
            _positions[p] = i;
            i = parent;
        }
        _items[i] = cell;
        _positions[cell] = i;
    }

    private void SiftDown(int i)
    {
        int cell = _items[i];
        float key = _keys[cell];
        int half = _count >> 1;
        while (i < half)
        {
            int child = 2 * i + 1;
            int c = _items[child];
            int right = child + 1;
            if (right < _count && _keys[_items[right]] < _keys[c])
            {
                child = right;
                c = _items[child];
            }
            if (_keys[c] >= key) break;
            _items[i] = c;
            _positions[c] = i;
            i = child;
        }
        _items[i] = cell;
        _positions[cell] = i;
    }
}
