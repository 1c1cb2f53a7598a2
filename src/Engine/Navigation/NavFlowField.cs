namespace Engine.Navigation;

/// <summary>
/// The integration field toward one goal cell: for every cell that can reach the goal, the walking
/// distance to the goal cell's centre and the next cell on a shortest way. Filled outward from the goal
/// with whole-number step costs (70 straight, 99 diagonal: √2 to within 0.01 %) in a bucket queue, so a
/// fill is linear in the cells reached; the same no-corner-cutting rule as paths applies. The field is
/// kept over the surface's padded grid, so the fill needs no edge tests.
/// </summary>
internal sealed class NavFlowField
{
    public const int StraightStep = 70;
    public const int DiagonalStep = 99;
    private const int Unreached = int.MaxValue;

    private NavSurface? _surface;
    private int[] _cost = [];
    private int[] _next = [];
    private float _metresPerUnit;

    public int GoalCell { get; private set; } = -1;

    /// <summary>Changes every time the field is filled, so followers notice a refill for another goal.</summary>
    public int Stamp { get; private set; }

    public long LastUsed { get; set; }

    /// <summary>The last update an agent followed or asked for the field.</summary>
    public int LastUsedFrame { get; set; }

    /// <summary>The update the field was last filled in.</summary>
    public int FilledFrame { get; set; } = -1;

    /// <summary>
    /// False when the last fill stopped once the agents were covered: cells beyond them are left out,
    /// not unreachable. Every cell a fill settles has its final cost and next cell whether or not it
    /// stops early, so a refill only adds cells.
    /// </summary>
    public bool Complete { get; private set; }

    public bool Reaches(int cell) =>
        _surface is { } s && GoalCell >= 0 && (uint)cell < (uint)s.CellCount && _cost[s.ToPadded(cell)] != Unreached;

    /// <summary>Distance in metres from the cell's centre to the goal cell's centre.</summary>
    public float CostOf(int cell) => _cost[_surface!.ToPadded(cell)] * _metresPerUnit;

    /// <summary>The neighbour to step to from <paramref name="cell"/>, or -1 at the goal.</summary>
    public int NextOf(int cell)
    {
        var s = _surface!;
        int next = _next[s.ToPadded(cell)];
        return next < 0 ? -1 : s.FromPadded(next);
    }

    /// <summary>Sizes the field for a surface of <paramref name="paddedCells"/> padded cells ahead of its first fill.</summary>
    public void Reserve(int paddedCells)
    {
        if (_cost.Length == paddedCells) return;
        _cost = new int[paddedCells];
        _next = new int[paddedCells];
    }

    public void Forget()
    {
        GoalCell = -1;
        _surface = null;
    }

    /// <summary>
    /// Fills the field toward <paramref name="goal"/>. With <paramref name="marks"/>, the fill stops
    /// <paramref name="margin"/> cost units after the last of the <paramref name="targets"/> cells stamped
    /// <paramref name="markStamp"/> is settled; the cells beyond keep no cost and do not reach the goal.
    /// </summary>
    public void Fill(NavSurface s, int goal, NavBucketQueue queue, int stamp, int[]? marks, int markStamp, int targets, int margin)
    {
        var walkable = s.PaddedCells;
        if (_cost.Length != walkable.Length)
        {
            _cost = new int[walkable.Length];
            _next = new int[walkable.Length];
        }
        Array.Fill(_cost, Unreached);
        _surface = s;
        GoalCell = goal;
        Stamp = stamp;
        _metresPerUnit = s.CellSize / StraightStep;
        Complete = true;
        if (!s.IsCellWalkable(goal)) return;

        int row = s.Width + 2;
        var cost = _cost;
        var next = _next;
        int start = s.ToPadded(goal);
        queue.Clear();
        cost[start] = 0;
        next[start] = -1;
        queue.Push(start, 0);
        int stopLevel = int.MaxValue;
        if (marks is null) targets = -1;
        for (int level = 0; queue.Count > 0 && level <= stopLevel; level++)
        {
            var bucket = queue.Bucket(level);
            for (int k = 0; k < bucket.Length; k++)
            {
                int c = bucket[k];
                if (cost[c] != level) continue;
                if (targets > 0 && marks![c] == markStamp && --targets == 0) stopLevel = level + margin;
                bool west = walkable[c - 1], east = walkable[c + 1], south = walkable[c - row], north = walkable[c + row];
                int straight = level + StraightStep, diagonal = level + DiagonalStep;
                if (west) Relax(c - 1, c, straight, cost, next, queue);
                if (east) Relax(c + 1, c, straight, cost, next, queue);
                if (south) Relax(c - row, c, straight, cost, next, queue);
                if (north) Relax(c + row, c, straight, cost, next, queue);
                // A diagonal step needs both cells beside it open.
                if (west && south && walkable[c - row - 1]) Relax(c - row - 1, c, diagonal, cost, next, queue);
                if (east && south && walkable[c - row + 1]) Relax(c - row + 1, c, diagonal, cost, next, queue);
                if (west && north && walkable[c + row - 1]) Relax(c + row - 1, c, diagonal, cost, next, queue);
                if (east && north && walkable[c + row + 1]) Relax(c + row + 1, c, diagonal, cost, next, queue);
            }
            queue.Drain(level);
        }
        if (queue.Count > 0)
        {
            Complete = false;
            // Stopped early: what is still queued was reached but not settled; leave it out.
            for (int level = stopLevel + 1; queue.Count > 0; level++)
            {
                var bucket = queue.Bucket(level);
                for (int k = 0; k < bucket.Length; k++)
                {
                    // A stale entry may belong to a cell settled earlier at a lower cost.
                    int c = bucket[k];
                    if (cost[c] == level) cost[c] = Unreached;
                }
                queue.Drain(level);
            }
        }
    }

    private static void Relax(int n, int from, int value, int[] cost, int[] next, NavBucketQueue queue)
    {
        if (value >= cost[n]) return;
        cost[n] = value;
        next[n] = from;
        queue.Push(n, value);
    }
}
