namespace Engine.Navigation;

/// <summary>
/// The integration field toward one goal cell: for every cell that can reach the goal, the walking
/// distance to the goal cell's centre (octile steps, in metres) and the next cell on a shortest way.
/// Filled by Dijkstra from the goal, with the same no-corner-cutting rule as paths.
/// </summary>
internal sealed class NavFlowField
{
    private float[] _cost = [];
    private int[] _next = [];

    public int GoalCell { get; private set; } = -1;

    /// <summary>Changes every time the field is filled, so followers notice a refill for another goal.</summary>
    public int Stamp { get; private set; }

    public long LastUsed { get; set; }

    public bool Reaches(int cell) => (uint)cell < (uint)_cost.Length && GoalCell >= 0 && _cost[cell] < float.PositiveInfinity;

    /// <summary>Distance in metres from the cell's centre to the goal cell's centre.</summary>
    public float CostOf(int cell) => _cost[cell];

    /// <summary>The neighbour to step to from <paramref name="cell"/>, or -1 at the goal.</summary>
    public int NextOf(int cell) => _next[cell];

    public void Forget() => GoalCell = -1;

    public void Fill(NavSurface s, int goal, NavHeap heap, int stamp)
    {
        int cells = s.CellCount;
        if (_cost.Length != cells)
        {
            _cost = new float[cells];
            _next = new int[cells];
        }
        Array.Fill(_cost, float.PositiveInfinity);
        GoalCell = goal;
        Stamp = stamp;
        if (!s.IsCellWalkable(goal)) return;

        int width = s.Width, depth = s.Depth;
        var walkable = s.WalkableCells;
        float straight = s.CellSize, diagonal = s.CellSize * NavPathfinder.Diagonal;
        var stepX = NavPathfinder.StepX;
        var stepZ = NavPathfinder.StepZ;
        heap.Reset(cells);
        _cost[goal] = 0f;
        _next[goal] = -1;
        heap.Push(goal, 0f);
        while (heap.Count > 0)
        {
            int c = heap.Pop();
            float cost = _cost[c];
            int cx = c % width, cz = c / width;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + stepX[k], nz = cz + stepZ[k];
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                int n = nz * width + nx;
                if (!walkable[n]) continue;
                if (k >= 4 && (!walkable[cz * width + nx] || !walkable[nz * width + cx])) continue;
                float nc = cost + (k < 4 ? straight : diagonal);
                if (nc >= _cost[n]) continue;
                _cost[n] = nc;
                _next[n] = c;
                heap.Push(n, nc);
            }
        }
    }
}
