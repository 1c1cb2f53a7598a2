using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A* over the 8-connected grid (diagonal steps only where both side cells are walkable, so paths
/// never cut corners), then string pulling: the cell path is reduced to the corners a straight walk
/// needs. All buffers are sized to the grid once per surface.
/// </summary>
internal sealed class NavPathfinder
{
    internal const float Diagonal = 1.41421356f;

    // Orthogonal steps first, then diagonals.
    internal static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    internal static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly NavHeap _heap;
    private NavSurface? _surface;
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _cellPath = [];
    private int _generation;

    public NavPathfinder(NavHeap heap) => _heap = heap;

    /// <summary>Searches run since the surface was bound (diagnostics and tests).</summary>
    public int Searches { get; private set; }

    public void Bind(NavSurface? surface)
    {
        _surface = surface;
        int cells = surface?.CellCount ?? 0;
        if (_g.Length < cells)
        {
            _g = new float[cells];
            _parent = new int[cells];
            _seen = new int[cells];
            _cellPath = new int[cells];
            _generation = 0;
        }
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the points to walk through from <paramref name="start"/>
    /// (not included) to <paramref name="goal"/>, or to the reachable point nearest to it.
    /// A start off the surface first leads to the nearest walkable point.
    /// </summary>
    public NavPathStatus FindPath(Vector2 start, Vector2 goal, List<Vector3> corners)
    {
        corners.Clear();
        var s = _surface;
        if (s is null) return NavPathStatus.None;
        var from = start;
        if (!s.IsWalkable(start))
        {
            if (!s.NearestPoint(start, float.PositiveInfinity, out from)) return NavPathStatus.None;
            corners.Add(s.ToWorld(from));
        }
        if (!s.IsWalkable(goal) && !s.NearestPoint(goal, float.PositiveInfinity, out goal)) return NavPathStatus.None;

        Searches++;
        int startCell = s.CellIndexAt(from);
        int goalCell = s.CellIndexAt(goal);
        bool complete = Search(s, startCell, goalCell, goal, out int endCell);
        var end = complete ? goal : s.ClosestPointInCell(endCell, goal);
        int count = TraceBack(startCell, endCell);
        StringPull(s, from, end, count, corners);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>A* from start to goal; when the goal is out of reach, ends at the reached cell nearest to it.</summary>
    private bool Search(NavSurface s, int start, int goalCell, Vector2 goal, out int end)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            _generation = 1;
        }
        int gen = _generation;
        int width = s.Width, depth = s.Depth;
        var walkable = s.WalkableCells;
        int gx = goalCell % width, gz = goalCell / width;

        _heap.Reset(s.CellCount);
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = gen;
        _heap.Push(start, Heuristic(start % width, start / width, gx, gz));

        int best = start;
        float bestDistance = float.PositiveInfinity;
        float bestG = 0f;
        while (_heap.Count > 0)
        {
            int c = _heap.Pop();
            if (c == goalCell)
            {
                end = c;
                return true;
            }
            float d = Vector2.DistanceSquared(s.ClosestPointInCell(c, goal), goal);
            float gc = _g[c];
            if (d < bestDistance - 1e-6f || (d <= bestDistance + 1e-6f && gc < bestG))
            {
                best = c;
                bestDistance = d;
                bestG = gc;
            }
            int cx = c % width, cz = c / width;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + StepX[k], nz = cz + StepZ[k];
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                int n = nz * width + nx;
                if (!walkable[n]) continue;
                if (k >= 4 && (!walkable[cz * width + nx] || !walkable[nz * width + cx])) continue;
                float ng = gc + (k < 4 ? 1f : Diagonal);
                if (_seen[n] == gen && ng >= _g[n]) continue;
                _seen[n] = gen;
                _g[n] = ng;
                _parent[n] = c;
                // A slightly heavier heuristic breaks ties toward the goal and keeps the open set small.
                _heap.Push(n, ng + Heuristic(nx, nz, gx, gz) * 1.001f);
            }
        }
        end = best;
        return false;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    /// <summary>Writes the cells from start to end into the path buffer; returns their count.</summary>
    private int TraceBack(int start, int end)
    {
        int count = 0;
        for (int c = end; c >= 0; c = c == start ? -1 : _parent[c]) count++;
        int i = count;
        for (int c = end; c >= 0; c = c == start ? -1 : _parent[c]) _cellPath[--i] = c;
        return count;
    }

    /// <summary>
    /// Greedy string pulling over the cells where the path turns: from the current anchor, walk the
    /// turning cells while each is in sight and drop a corner at the last one seen.
    /// </summary>
    private void StringPull(NavSurface s, Vector2 from, Vector2 end, int count, List<Vector3> corners)
    {
        var path = _cellPath;
        int width = s.Width;
        var anchor = from;
        int anchorIndex = 0;
        int lastVisible = -1;
        for (int k = 1; k < count; k++)
        {
            bool isEnd = k == count - 1;
            if (!isEnd && !IsTurn(path[k - 1], path[k], path[k + 1], width)) continue;
            var point = isEnd ? end : s.CenterOf(path[k]);
            if (s.HasLineOfSight(anchor, point))
            {
                lastVisible = k;
                continue;
            }
            int corner = lastVisible >= 0 ? lastVisible : FarthestVisibleCell(s, anchor, anchorIndex, k);
            anchor = s.CenterOf(path[corner]);
            corners.Add(s.ToWorld(anchor));
            anchorIndex = corner;
            lastVisible = -1;
            k = corner;
        }
        corners.Add(s.ToWorld(end));
    }

    /// <summary>The farthest path cell before <paramref name="limit"/> seen from the anchor; at worst the next one.</summary>
    private int FarthestVisibleCell(NavSurface s, Vector2 anchor, int anchorIndex, int limit)
    {
        for (int j = limit - 1; j > anchorIndex + 1; j--)
        {
            if (s.HasLineOfSight(anchor, s.CenterOf(_cellPath[j]))) return j;
        }
        return anchorIndex + 1;
    }

    private static bool IsTurn(int a, int b, int c, int width)
    {
        int az = a / width, bz = b / width, cz = c / width;
        int ax = a - az * width, bx = b - bz * width, cx = c - cz * width;
        return bx - ax != cx - bx || bz - az != cz - bz;
    }
}
