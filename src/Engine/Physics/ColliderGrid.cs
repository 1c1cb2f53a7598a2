using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A broad phase over the ground plane: items (indices into a collider list) hashed into square cells of
/// X and Z by their world boxes, so a query gathers only what lies near it. Height is not divided; the
/// arena is flat. Items too big for a few cells, or with boxes that are not finite, go to a list every
/// query gathers. Gathering hands out candidates, never answers: the caller runs its exact tests, and
/// orders what passes itself. Nothing is allocated once the buffers have grown to the world's size.
/// </summary>
internal sealed class ColliderGrid
{
    public const float CellSize = 4f;

    /// <summary>An item spanning more cells than this is gathered by every query instead.</summary>
    private const int MaxCellsPerItem = 64;

    /// <summary>Cell coordinates are clamped so far-off boxes cannot overflow them.</summary>
    private const float CellLimit = 1 << 20;

    private int[] _heads = new int[256];
    private int[] _next = new int[256];
    private int[] _items = new int[256];
    private int _entries;
    /// <summary>Entries freed by <see cref="Remove"/>, linked through <see cref="_next"/>; -1 when none.</summary>
    private int _free = -1;
    private readonly List<int> _large = new();
    private int[] _marks = new int[64];
    private int _mark;
    private bool _gatheredAll;

    /// <summary>Cell range holding any entry; empty (min above max) when none.</summary>
    public int MinX { get; private set; }
    public int MaxX { get; private set; }
    public int MinZ { get; private set; }
    public int MaxZ { get; private set; }

    /// <summary>Empties the grid for items 0 to <paramref name="itemCount"/> - 1.</summary>
    public void Clear(int itemCount)
    {
        int buckets = _heads.Length;
        while (buckets < itemCount * 2) buckets *= 2;
        if (buckets != _heads.Length) _heads = new int[buckets];
        Array.Fill(_heads, -1);
        if (_marks.Length < itemCount)
        {
            _marks = new int[Math.Max(itemCount, _marks.Length * 2)];
            _mark = 0;
        }
        // Room for each item to cover a few cells, so a world that stays the same size stops growing.
        // Doubling: a count that creeps up one collider at a time must not reallocate at each one.
        if (_items.Length < itemCount * 4)
        {
            int size = Math.Max(itemCount * 4, _items.Length * 2);
            _items = new int[size];
            _next = new int[size];
        }
        _entries = 0;
        _free = -1;
        _large.Clear();
        MinX = MinZ = int.MaxValue;
        MaxX = MaxZ = int.MinValue;
    }

    /// <summary>Whether items up to <paramref name="itemCount"/> - 1 need a <see cref="Clear"/> with more room first.</summary>
    public bool Outgrown(int itemCount) => _marks.Length < itemCount || _heads.Length < itemCount;

    public void Insert(int item, Vector3 min, Vector3 max)
    {
        if (!float.IsFinite(min.X + min.Z + max.X + max.Z))
        {
            _large.Add(item);
            return;
        }
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerItem)
        {
            _large.Add(item);
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++) Add(item, x, z);
        }
        if (x0 < MinX) MinX = x0;
        if (x1 > MaxX) MaxX = x1;
        if (z0 < MinZ) MinZ = z0;
        if (z1 > MaxZ) MaxZ = z1;
    }

    /// <summary>
    /// Takes an item out of the cells it was inserted in, given as <see cref="CellRange"/> gave them for
    /// its box then. The grid's cell range stays as wide as it was: it need only hold every entry.
    /// </summary>
    public void Remove(int item, (int X0, int Z0, int X1, int Z1) cells)
    {
        var (x0, z0, x1, z1) = cells;
        if (x0 == int.MinValue || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerItem)
        {
            _large.Remove(item);
            return;
        }
        int mask = _heads.Length - 1;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++) Unlink(item, Hash(x, z) & mask);
        }
    }

    /// <summary>The cells a box covers, as <see cref="Insert"/> files it; all <see cref="int.MinValue"/> for a box that is not finite.</summary>
    public static (int X0, int Z0, int X1, int Z1) CellRange(Vector3 min, Vector3 max)
    {
        if (!float.IsFinite(min.X + min.Z + max.X + max.Z)) return (int.MinValue, int.MinValue, int.MinValue, int.MinValue);
        return (Cell(min.X), Cell(min.Z), Cell(max.X), Cell(max.Z));
    }

    private void Unlink(int item, int bucket)
    {
        int previous = -1;
        for (int e = _heads[bucket]; e >= 0;)
        {
            int next = _next[e];
            if (_items[e] == item)
            {
                if (previous < 0) _heads[bucket] = next;
                else _next[previous] = next;
                _items[e] = -1;
                _next[e] = _free;
                _free = e;
            }
            else
            {
                previous = e;
            }
            e = next;
        }
    }

    /// <summary>Starts a query: each item is gathered at most once until the next call.</summary>
    public void Begin()
    {
        _gatheredAll = false;
        if (++_mark == int.MaxValue)
        {
            Array.Clear(_marks);
            _mark = 1;
        }
    }

    /// <summary>Appends the items that cannot be placed in cells and are not yet gathered.</summary>
    public void GatherLarge(List<int> output)
    {
        var large = _large;
        for (int i = 0; i < large.Count; i++) Take(large[i], output);
    }

    /// <summary>Appends the items in the cells under the box from (x0, z0) to (x1, z1) that are not yet gathered.</summary>
    public void GatherBox(float x0, float z0, float x1, float z1, List<int> output)
    {
        // A box with NaN in it meets nothing.
        if (float.IsNaN(x0) || float.IsNaN(z0) || float.IsNaN(x1) || float.IsNaN(z1)) return;
        GatherCells(Cell(x0), Cell(z0), Cell(x1), Cell(z1), output);
    }

    /// <summary>Appends the items in cells (cx0..cx1, cz0..cz1) that are not yet gathered.</summary>
    public void GatherCells(int cx0, int cz0, int cx1, int cz1, List<int> output)
    {
        if (_gatheredAll) return;
        cx0 = Math.Max(cx0, MinX);
        cz0 = Math.Max(cz0, MinZ);
        cx1 = Math.Min(cx1, MaxX);
        cz1 = Math.Min(cz1, MaxZ);
        if (cx0 > cx1 || cz0 > cz1) return;
        if ((long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1) > _entries)
        {
            // Walking more cells than there are entries costs more than taking every entry.
            for (int e = 0; e < _entries; e++)
            {
                if (_items[e] >= 0) Take(_items[e], output);
            }
            for (int i = 0; i < _large.Count; i++) Take(_large[i], output);
            _gatheredAll = true;
            return;
        }
        var heads = _heads;
        int mask = heads.Length - 1;
        for (int x = cx0; x <= cx1; x++)
        {
            for (int z = cz0; z <= cz1; z++)
            {
                for (int e = heads[Hash(x, z) & mask]; e >= 0; e = _next[e]) Take(_items[e], output);
            }
        }
    }

    public static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -CellLimit, CellLimit));

    private void Take(int item, List<int> output)
    {
        if (_marks[item] == _mark) return;
        _marks[item] = _mark;
        output.Add(item);
    }

    private void Add(int item, int x, int z)
    {
        ref int head = ref _heads[Hash(x, z) & (_heads.Length - 1)];
        // Cells of one item sharing a bucket would list it twice in a row; once is enough.
        if (head >= 0 && _items[head] == item) return;
        int entry = _free;
        if (entry >= 0)
        {
            _free = _next[entry];
        }
        else
        {
            if (_entries == _items.Length)
            {
                Array.Resize(ref _items, _entries * 2);
                Array.Resize(ref _next, _entries * 2);
            }
            entry = _entries++;
        }
        _items[entry] = item;
        _next[entry] = head;
        head = entry;
    }

    private static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);
}
