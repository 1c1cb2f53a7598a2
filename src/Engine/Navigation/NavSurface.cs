using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The walkable ground baked into a grid of square cells on XZ. A cell is walkable when an agent's
/// centre may stand at the cell's centre: inside the area by at least the agent radius and farther
/// than the agent radius from every obstacle. Everything is flat at <see cref="GroundHeight"/>.
/// <para>Internally points on the ground are <see cref="Vector2"/>s whose Y holds the world Z.</para>
/// </summary>
public sealed class NavSurface
{
    /// <summary>Largest grid a bake accepts; beyond it the cell size is surely a mistake.</summary>
    public const int MaxCells = 4_000_000;

    private readonly bool[] _walkable;
    private readonly float _originX;
    private readonly float _originZ;
    private readonly float _inverseCellSize;

    private NavSurface(Bounds area, float groundHeight, float cellSize, float agentRadius, int width, int depth, bool[] walkable)
    {
        Area = area;
        GroundHeight = groundHeight;
        CellSize = cellSize;
        AgentRadius = agentRadius;
        Width = width;
        Depth = depth;
        _walkable = walkable;
        _originX = area.Min.X;
        _originZ = area.Min.Z;
        _inverseCellSize = 1f / cellSize;
        int count = 0;
        for (int i = 0; i < walkable.Length; i++)
            if (walkable[i]) count++;
        WalkableCellCount = count;
    }

    public Bounds Area { get; }
    public float GroundHeight { get; }
    public float CellSize { get; }
    public float AgentRadius { get; }

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Depth { get; }

    public int CellCount => _walkable.Length;
    public int WalkableCellCount { get; }

    internal bool[] WalkableCells => _walkable;

    /// <summary>Builds a surface; obstacles are inflated by the agent radius.</summary>
    public static NavSurface Bake(NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        float cs = settings.CellSize;
        if (!(cs > 0f) || float.IsInfinity(cs)) throw new ArgumentException($"The cell size must be positive, not {cs}.", nameof(settings));
        float radius = settings.AgentRadius;
        if (!(radius >= 0f) || float.IsInfinity(radius)) throw new ArgumentException($"The agent radius must be 0 or more, not {radius}.", nameof(settings));
        var area = settings.Area;
        var size = area.Size;
        if (!(size.X > 0f) || !(size.Z > 0f) || float.IsInfinity(size.X) || float.IsInfinity(size.Z))
            throw new ArgumentException($"The area must have a positive finite size on X and Z, not {size}.", nameof(settings));

        // A hair of tolerance keeps an area that is a whole number of cells from growing a sliver column.
        int width = Math.Max(1, (int)MathF.Ceiling(size.X / cs - 1e-4f));
        int depth = Math.Max(1, (int)MathF.Ceiling(size.Z / cs - 1e-4f));
        if ((long)width * depth > MaxCells)
            throw new ArgumentException($"A {width} x {depth} grid is larger than {MaxCells} cells; use a larger cell size.", nameof(settings));

        var walkable = new bool[width * depth];
        float minX = area.Min.X, minZ = area.Min.Z, maxX = area.Max.X, maxZ = area.Max.Z;
        for (int z = 0; z < depth; z++)
        {
            float cz = minZ + (z + 0.5f) * cs;
            bool rowInside = cz - minZ >= radius && maxZ - cz >= radius;
            for (int x = 0; x < width; x++)
            {
                float cx = minX + (x + 0.5f) * cs;
                walkable[z * width + x] = rowInside && cx - minX >= radius && maxX - cx >= radius;
            }
        }

        var obstacles = settings.Obstacles;
        if (obstacles is not null)
        {
            for (int i = 0; i < obstacles.Count; i++) Stamp(obstacles[i], radius, walkable, width, depth, minX, minZ, cs);
        }
        return new NavSurface(area, settings.GroundHeight, cs, radius, width, depth, walkable);
    }

    /// <summary>Marks blocked every cell whose centre lies strictly inside the obstacle grown by <paramref name="radius"/>.</summary>
    private static void Stamp(in NavObstacle obstacle, float radius, bool[] walkable, int width, int depth, float minX, float minZ, float cs)
    {
        float ox = obstacle.Center.X, oz = obstacle.Center.Z;
        float rx, rz, fx, fz, hx = 0f, hz = 0f, reach, extentX, extentZ;
        if (obstacle.Shape == NavObstacleShape.Box)
        {
            var q = Rotations.AngleAxis(obstacle.YawDegrees, Vector3.UnitY);
            var right = Rotations.Rotate(q, Vector3.UnitX);
            var forward = Rotations.Rotate(q, Vector3.UnitZ);
            rx = right.X; rz = right.Z; fx = forward.X; fz = forward.Z;
            hx = obstacle.HalfExtents.X;
            hz = obstacle.HalfExtents.Y;
            reach = radius;
            extentX = MathF.Abs(rx) * hx + MathF.Abs(fx) * hz + radius;
            extentZ = MathF.Abs(rz) * hx + MathF.Abs(fz) * hz + radius;
        }
        else
        {
            rx = 1f; rz = 0f; fx = 0f; fz = 1f;
            reach = obstacle.Radius + radius;
            extentX = extentZ = reach;
        }
        if (!float.IsFinite(extentX) || !float.IsFinite(extentZ) || !float.IsFinite(ox) || !float.IsFinite(oz)) return;

        int x0 = Math.Max(0, (int)MathF.Floor((ox - extentX - minX) / cs));
        int x1 = Math.Min(width - 1, (int)MathF.Floor((ox + extentX - minX) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((oz - extentZ - minZ) / cs));
        int z1 = Math.Min(depth - 1, (int)MathF.Floor((oz + extentZ - minZ) / cs));
        float reach2 = reach * reach;
        for (int z = z0; z <= z1; z++)
        {
            float dz = minZ + (z + 0.5f) * cs - oz;
            for (int x = x0; x <= x1; x++)
            {
                float dx = minX + (x + 0.5f) * cs - ox;
                // Distance from the cell centre to the box (or the circle's centre) in the obstacle's frame.
                float lx = MathF.Max(MathF.Abs(dx * rx + dz * rz) - hx, 0f);
                float lz = MathF.Max(MathF.Abs(dx * fx + dz * fz) - hz, 0f);
                if (lx * lx + lz * lz < reach2) walkable[z * width + x] = false;
            }
        }
    }

    /// <summary>Whether the ground under <paramref name="position"/> is walkable (its height does not matter).</summary>
    public bool IsWalkable(Vector3 position) => IsWalkable(new Vector2(position.X, position.Z));

    public bool IsCellWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && _walkable[z * Width + x];

    /// <summary>The cell under a point, false when the point is off the grid.</summary>
    public bool TryGetCell(Vector3 position, out int x, out int z)
    {
        x = FloorToInt((position.X - _originX) * _inverseCellSize);
        z = FloorToInt((position.Z - _originZ) * _inverseCellSize);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth;
    }

    /// <summary>Centre of a cell, at ground height.</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(_originX + (x + 0.5f) * CellSize, GroundHeight, _originZ + (z + 0.5f) * CellSize);

    /// <summary>
    /// The walkable point nearest to <paramref name="position"/> whose distance from it is at most
    /// <paramref name="maxDistance"/> (heights count: the result lies on the ground). A walkable
    /// position gives itself at ground height. On failure <paramref name="result"/> is the position.
    /// </summary>
    public bool NearestPoint(Vector3 position, float maxDistance, out Vector3 result)
    {
        result = position;
        if (!(maxDistance >= 0f) || !float.IsFinite(position.X) || !float.IsFinite(position.Z) || float.IsNaN(position.Y)) return false;
        float dy = position.Y - GroundHeight;
        float budget = maxDistance * maxDistance - dy * dy;
        if (!(budget >= 0f)) return false;
        if (!NearestPoint(new Vector2(position.X, position.Z), budget, out var found)) return false;
        result = new Vector3(found.X, GroundHeight, found.Y);
        return true;
    }

    /// <summary>Whether a straight walk between two points on the ground crosses only walkable cells (no corner cutting).</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to) => HasLineOfSight(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));

    internal bool IsWalkable(Vector2 p)
    {
        int x = FloorToInt((p.X - _originX) * _inverseCellSize);
        int z = FloorToInt((p.Y - _originZ) * _inverseCellSize);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth && _walkable[z * Width + x];
    }

    /// <summary>Cell index under a point, or -1 off the grid.</summary>
    internal int CellIndexAt(Vector2 p)
    {
        int x = FloorToInt((p.X - _originX) * _inverseCellSize);
        int z = FloorToInt((p.Y - _originZ) * _inverseCellSize);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth ? z * Width + x : -1;
    }

    internal bool IsCellWalkable(int index) => (uint)index < (uint)_walkable.Length && _walkable[index];

    internal Vector2 CenterOf(int index)
    {
        int z = index / Width;
        int x = index - z * Width;
        return new Vector2(_originX + (x + 0.5f) * CellSize, _originZ + (z + 0.5f) * CellSize);
    }

    internal Vector3 ToWorld(Vector2 p) => new(p.X, GroundHeight, p.Y);

    /// <summary>
    /// The point of cell <paramref name="index"/> nearest to <paramref name="p"/>, kept a hair inside the
    /// cell so that it maps back to the same cell.
    /// </summary>
    internal Vector2 ClosestPointInCell(int index, Vector2 p)
    {
        int z = index / Width;
        int x = index - z * Width;
        float inset = CellSize * 0.01f;
        float x0 = _originX + x * CellSize, z0 = _originZ + z * CellSize;
        return new Vector2(
            Math.Clamp(p.X, x0 + inset, x0 + CellSize - inset),
            Math.Clamp(p.Y, z0 + inset, z0 + CellSize - inset));
    }

    /// <summary>Nearest walkable point within a squared horizontal distance; searches rings of cells outward.</summary>
    internal bool NearestPoint(Vector2 p, float maxSquaredDistance, out Vector2 result)
    {
        result = p;
        int px = FloorToInt((p.X - _originX) * _inverseCellSize);
        int pz = FloorToInt((p.Y - _originZ) * _inverseCellSize);
        if ((uint)px < (uint)Width && (uint)pz < (uint)Depth && _walkable[pz * Width + px]) return true;

        // Rings around the grid cell nearest to p. Projecting p onto the grid never brings cells closer,
        // so a ring k cells out is at least (k - 1) cells away from p.
        int cx = Math.Clamp(px, 0, Width - 1);
        int cz = Math.Clamp(pz, 0, Depth - 1);
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        int maxRing = Math.Max(Width, Depth);
        for (int k = 0; k <= maxRing; k++)
        {
            float lower = MathF.Max(0f, (k - 1) * CellSize);
            float lower2 = lower * lower;
            if (lower2 > best || lower2 > maxSquaredDistance) break;
            int zMin = cz - k, zMax = cz + k, xMin = cx - k, xMax = cx + k;
            for (int z = Math.Max(zMin, 0); z <= Math.Min(zMax, Depth - 1); z++)
            {
                bool edgeRow = z == zMin || z == zMax;
                int step = edgeRow ? 1 : Math.Max(1, xMax - xMin);
                for (int x = xMin; x <= xMax; x += step)
                {
                    if ((uint)x >= (uint)Width) continue;
                    int index = z * Width + x;
                    if (!_walkable[index]) continue;
                    float d = Vector2.DistanceSquared(ClosestPointInCell(index, p), p);
                    if (d < best)
                    {
                        best = d;
                        bestIndex = index;
                    }
                }
            }
        }
        if (bestIndex < 0 || best > maxSquaredDistance) return false;
        result = ClosestPointInCell(bestIndex, p);
        return true;
    }

    internal bool HasLineOfSight(Vector2 from, Vector2 to) => Trace(from, to, out _);

    /// <summary>
    /// Walks the cells a segment crosses (a digital differential analyser). Returns false at the first
    /// blocked or off-grid cell, with where the segment enters it; a segment through a cell corner
    /// needs both cells beside the corner walkable, as paths never cut corners.
    /// </summary>
    internal bool Trace(Vector2 from, Vector2 to, out NavTraceHit hit)
    {
        hit = default;
        float ux = (from.X - _originX) * _inverseCellSize;
        float uz = (from.Y - _originZ) * _inverseCellSize;
        float dx = (to.X - from.X) * _inverseCellSize;
        float dz = (to.Y - from.Y) * _inverseCellSize;
        int x = FloorToInt(ux), z = FloorToInt(uz);
        if (!IsCellWalkable(x, z))
        {
            hit.T = 0f;
            return false;
        }
        int endX = FloorToInt(ux + dx), endZ = FloorToInt(uz + dz);
        int sx = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        int sz = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        float deltaX = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float deltaZ = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float nextX = sx > 0 ? (x + 1 - ux) * deltaX : sx < 0 ? (ux - x) * deltaX : float.PositiveInfinity;
        float nextZ = sz > 0 ? (z + 1 - uz) * deltaZ : sz < 0 ? (uz - z) * deltaZ : float.PositiveInfinity;
        // Inside the grid a segment crosses at most Width + Depth cells; leaving it ends the walk.
        int guard = Width + Depth + 4;

        while ((x != endX || z != endZ) && guard-- > 0)
        {
            float diff = nextX - nextZ;
            if (MathF.Abs(diff) <= 1e-5f)
            {
                float t = MathF.Min(nextX, nextZ);
                if (t > 1f) break;
                bool sideX = IsCellWalkable(x + sx, z);
                bool sideZ = IsCellWalkable(x, z + sz);
                x += sx;
                z += sz;
                if (!sideX || !sideZ || !IsCellWalkable(x, z))
                {
                    SetHit(ref hit, t, true, true, x, z, sx, sz);
                    return false;
                }
                nextX += deltaX;
                nextZ += deltaZ;
            }
            else if (diff < 0f)
            {
                if (nextX > 1f) break;
                x += sx;
                if (!IsCellWalkable(x, z))
                {
                    SetHit(ref hit, nextX, true, false, x, z, sx, sz);
                    return false;
                }
                nextX += deltaX;
            }
            else
            {
                if (nextZ > 1f) break;
                z += sz;
                if (!IsCellWalkable(x, z))
                {
                    SetHit(ref hit, nextZ, false, true, x, z, sx, sz);
                    return false;
                }
                nextZ += deltaZ;
            }
        }
        return true;
    }

    private void SetHit(ref NavTraceHit hit, float t, bool crossesX, bool crossesZ, int x, int z, int sx, int sz)
    {
        hit.T = t;
        hit.CrossesX = crossesX;
        hit.CrossesZ = crossesZ;
        // The boundary entered is the blocked cell's near side.
        hit.BoundaryX = _originX + (sx > 0 ? x : x + 1) * CellSize;
        hit.BoundaryZ = _originZ + (sz > 0 ? z : z + 1) * CellSize;
    }

    private static int FloorToInt(float v)
    {
        // NaN and huge values land off the grid rather than on cell 0.
        if (!(v > int.MinValue)) return int.MinValue;
        if (v >= int.MaxValue) return int.MaxValue;
        return (int)MathF.Floor(v);
    }
}
