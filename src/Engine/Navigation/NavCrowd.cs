using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Keeps agents apart. Positions are bucketed in a spatial hash (uniform cells of twice the largest
/// radius, hashed into a table about twice the agent count) rebuilt each frame by a counting sort into
/// reused arrays; each agent then looks at the 3 × 3 cells around it, so the cost grows with the
/// number of agents, not with its square. Overlaps are resolved by pushing both sides apart
/// (computed from one snapshot of positions, so the result does not depend on agent order).
/// <para>What the neighbour scan reads is copied into arrays in bucket order first, so the agents of one
/// bucket lie side by side in memory; the sums run in the same order as over the agents themselves.</para>
/// </summary>
internal sealed class NavCrowd
{
    /// <summary>Share of an overlap each side of a pair of equal priority moves per frame; a side of lower priority moves twice this, the other not at all.</summary>
    public const float PairShare = 0.4f;

    /// <summary>Largest push per frame as a share of the agent's radius, so a pile-up eases apart instead of exploding.</summary>
    public const float MaxPushShare = 0.5f;

    private int[] _bucketStart = [];
    private int[] _cursor = [];
    private int[] _items = [];
    private Vector2[] _packedPositions = [];
    private float[] _packedRadii = [];
    private int[] _packedPriorities = [];
    private int _mask;
    private float _inverseCell;

    public void Build(Vector2[] positions, int count, float cellSize)
    {
        int size = 16;
        while (size < count * 2) size <<= 1;
        if (_bucketStart.Length < size + 1)
        {
            _bucketStart = new int[size + 1];
            _cursor = new int[size];
        }
        if (_items.Length < count)
        {
            int capacity = Math.Max(count, _items.Length * 2);
            _items = new int[capacity];
            _packedPositions = new Vector2[capacity];
            _packedRadii = new float[capacity];
            _packedPriorities = new int[capacity];
        }
        _mask = size - 1;
        _inverseCell = 1f / cellSize;

        Array.Clear(_bucketStart, 0, size + 1);
        for (int i = 0; i < count; i++) _bucketStart[BucketOf(positions[i]) + 1]++;
        for (int b = 0; b < size; b++) _bucketStart[b + 1] += _bucketStart[b];
        Array.Copy(_bucketStart, _cursor, size);
        for (int i = 0; i < count; i++) _items[_cursor[BucketOf(positions[i])]++] = i;
    }

    /// <summary>
    /// For each agent: the push out of its overlaps, and whether its crowd (agents whose destinations lie
    /// within <paramref name="sameGoal"/> of each other) blocks it near the goal. Blocked means: within
    /// <paramref name="settle"/> of its stopping point, it touches a member that has arrived, or one
    /// nearer the goal while itself within touching distance of its stopping point. A crowd then settles
    /// around its goal instead of shoving toward it forever, while stragglers farther out keep walking
    /// round the crowd's edge. <paramref name="slack"/> is each agent's distance left to its stopping point.
    /// </summary>
    public void Separate(Vector2[] positions, float[] radii, int[] priorities, int[] goals, Vector2[] targets, float sameGoal, bool[] arrived, float[] slack, float[] settle,
        int count, Vector2[] pushes, bool[] blocked)
    {
        float sameGoal2 = sameGoal * sameGoal;
        Span<int> visited = stackalloc int[9];
        var items = _items;
        var packedPositions = _packedPositions;
        var packedRadii = _packedRadii;
        var packedPriorities = _packedPriorities;
        for (int k = 0; k < count; k++)
        {
            int j = items[k];
            packedPositions[k] = positions[j];
            packedRadii[k] = radii[j];
            packedPriorities[k] = priorities[j];
        }
        for (int i = 0; i < count; i++)
        {
            var p = positions[i];
            float r = radii[i];
            int priority = priorities[i];
            int cx = FloorToInt(p.X * _inverseCell), cz = FloorToInt(p.Y * _inverseCell);
            float ownSlack = slack[i];
            bool settling = goals[i] >= 0 && ownSlack <= settle[i];
            var target = targets[i];
            var push = Vector2.Zero;
            bool touches = false;
            int visitedCount = 0;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int b = Hash(cx + dx, cz + dz);
                    // Two of the nine cells can share a bucket; look at each bucket once.
                    bool seen = false;
                    for (int v = 0; v < visitedCount; v++)
                        if (visited[v] == b) { seen = true; break; }
                    if (seen) continue;
                    visited[visitedCount++] = b;

                    int end = _bucketStart[b + 1];
                    for (int k = _bucketStart[b]; k < end; k++)
                    {
                        float reach = r + packedRadii[k];
                        var d = p - packedPositions[k];
                        float d2 = d.LengthSquared();
                        if (d2 >= reach * reach) continue;
                        int j = items[k];
                        if (j == i) continue;
                        float distance = MathF.Sqrt(d2);
                        var direction = distance > 1e-5f ? d / distance : Apart(i, j);
                        int other = packedPriorities[k];
                        // The more important side of a pair is not pushed; the other gives way for both.
                        float share = priority == other ? PairShare : priority > other ? 2f * PairShare : 0f;
                        push += direction * ((reach - distance) * share);
                        if (settling && goals[j] >= 0 && (arrived[j] || (slack[j] < ownSlack && ownSlack <= reach)) &&
                            Vector2.DistanceSquared(target, targets[j]) <= sameGoal2)
                            touches = true;
                    }
                }
            }
            float limit = r * MaxPushShare;
            if (push.LengthSquared() > limit * limit) push = Vector2.Normalize(push) * limit;
            pushes[i] = push;
            blocked[i] = touches;
        }
    }

    /// <summary>A fixed direction for two agents on the same spot, opposite for each of them.</summary>
    private static Vector2 Apart(int i, int j)
    {
        int lo = Math.Min(i, j), hi = Math.Max(i, j);
        float angle = (lo * 0.7548777f + hi * 0.5698403f) % 1f * MathF.Tau;
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return i == lo ? direction : -direction;
    }

    private int BucketOf(Vector2 p) => Hash(FloorToInt(p.X * _inverseCell), FloorToInt(p.Y * _inverseCell));

    private int Hash(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & _mask;

    private static int FloorToInt(float v) => !(v > -1e9f) ? -1_000_000_000 : v >= 1e9f ? 1_000_000_000 : (int)MathF.Floor(v);
}
