using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The walkable ground baked into a grid of square cells on XZ. A cell is walkable when an agent's
/// centre may stand at the cell's centre: inside the area by at least the agent radius and farther
/// than the agent radius from every obstacle (and, for ground taken from colliders, from the ground's
/// edge). Everything is flat at <see cref="GroundHeight"/>. An agent's centre may stand anywhere in a
/// walkable cell, so near an obstacle its clearance can fall short of the radius by up to half a cell's
/// diagonal.
/// <para>Walkable cells are grouped into components that reach each other, so a goal out of reach is
/// known at once. Internally points on the ground are <see cref="Vector2"/>s whose Y holds the world Z.</para>
/// </summary>
public sealed class NavSurface
{
    /// <summary>Largest grid a bake accepts; beyond it the cell size is surely a mistake.</summary>
    public const int MaxCells = 4_000_000;

    private readonly bool[] _walkable;
    private readonly int[] _components;
    private readonly bool[] _padded;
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
        _components = LabelComponents(walkable, width, depth, out int components);
        ComponentCount = components;
        _padded = new bool[(width + 2) * (depth + 2)];
        for (int z = 0; z < depth; z++) Array.Copy(walkable, z * width, _padded, (z + 1) * (width + 2) + 1, width);
    }

    /// <summary>
    /// Numbers the groups of walkable cells that connect to each other (blocked cells get -1). Steps
    /// between cells follow the paths' rule, where a diagonal needs both side cells open, so side
    /// neighbours alone decide what connects.
    /// </summary>
    private static int[] LabelComponents(bool[] walkable, int width, int depth, out int count)
    {
        var labels = new int[walkable.Length];
        Array.Fill(labels, -1);
        var queue = new int[walkable.Length];
        count = 0;
        for (int start = 0; start < walkable.Length; start++)
        {
            if (!walkable[start] || labels[start] >= 0) continue;
            int label = count++;
            int head = 0, tail = 0;
            labels[start] = label;
            queue[tail++] = start;
            while (head < tail)
            {
                int c = queue[head++];
                int z = c / width, x = c - z * width;
                if (x > 0 && walkable[c - 1] && labels[c - 1] < 0) { labels[c - 1] = label; queue[tail++] = c - 1; }
                if (x < width - 1 && walkable[c + 1] && labels[c + 1] < 0) { labels[c + 1] = label; queue[tail++] = c + 1; }
                if (z > 0 && walkable[c - width] && labels[c - width] < 0) { labels[c - width] = label; queue[tail++] = c - width; }
                if (z < depth - 1 && walkable[c + width] && labels[c + width] < 0) { labels[c + width] = label; queue[tail++] = c + width; }
            }
        }
        return labels;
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

    /// <summary>Groups of walkable cells that cannot reach each other.</summary>
    public int ComponentCount { get; }

    /// <summary>Whether a walk between the points' nearest walkable cells exists.</summary>
    public bool AreConnected(Vector3 a, Vector3 b)
    {
        if (!NearestPoint(new Vector2(a.X, a.Z), float.PositiveInfinity, out var pa) || !NearestPoint(new Vector2(b.X, b.Z), float.PositiveInfinity, out var pb)) return false;
        return _components[CellIndexAt(pa)] == _components[CellIndexAt(pb)];
    }

    internal bool[] WalkableCells => _walkable;

    /// <summary>
    /// The walkable flags with a blocked border one cell wide, rows of <see cref="Width"/> + 2: wavefronts
    /// step to neighbours without testing the grid's edges.
    /// </summary>
    internal bool[] PaddedCells => _padded;

    internal int ToPadded(int index)
    {
        int z = index / Width;
        return (z + 1) * (Width + 2) + index - z * Width + 1;
    }

    internal int FromPadded(int padded)
    {
        int row = Width + 2;
        int z = padded / row;
        return (z - 1) * Width + padded - z * row - 1;
    }

    /// <summary>
    /// Builds a surface from the settings alone (the scenes are not read): the ground is the whole of
    /// <see cref="NavBakeSettings.Area"/>, which must be given; obstacles are inflated by the agent radius.
    /// </summary>
    public static NavSurface Bake(NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Area is not { } area)
            throw new ArgumentException("The settings give no area; set one, or bake through the world's navigation to take it from the ground colliders.", nameof(settings));
        return Build(settings, area, settings.GroundHeight ?? 0f, settings.Obstacles, null);
    }

    /// <summary>
    /// Builds a surface over <paramref name="area"/>. With <paramref name="ground"/> only cells whose
    /// centre lies on one of those footprints are ground; the rest of the area is walled off like an
    /// obstacle. Obstacles and the edges of the ground are inflated by the agent radius.
    /// </summary>
    internal static NavSurface Build(NavBakeSettings settings, Bounds area, float groundHeight, List<NavFootprint>? obstacles, List<NavFootprint>? ground)
    {
        float cs = settings.CellSize;
        if (!(cs > 0f) || float.IsInfinity(cs)) throw new ArgumentException($"The cell size must be positive, not {cs}.", nameof(settings));
        float radius = settings.AgentRadius;
        if (!(radius >= 0f) || float.IsInfinity(radius)) throw new ArgumentException($"The agent radius must be 0 or more, not {radius}.", nameof(settings));
        if (!float.IsFinite(groundHeight)) throw new ArgumentException($"The ground height must be finite, not {groundHeight}.", nameof(settings));
        var size = area.Size;
        if (!(size.X > 0f) || !(size.Z > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Z) || !float.IsFinite(area.Center.X) || !float.IsFinite(area.Center.Z))
            throw new ArgumentException($"The area must have a positive finite size on X and Z, not {size}.", nameof(settings));

        // A hair of tolerance keeps an area that is a whole number of cells from growing a sliver column.
        double columns = Math.Ceiling(size.X / cs - 1e-4), rows = Math.Ceiling(size.Z / cs - 1e-4);
        if (columns * rows > MaxCells)
            throw new ArgumentException($"A {columns} x {rows} grid is larger than {MaxCells} cells; use a larger cell size or a smaller area.", nameof(settings));
        int width = Math.Max(1, (int)columns);
        int depth = Math.Max(1, (int)rows);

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

        if (ground is not null) WallOffNonGround(ground, radius, walkable, width, depth, minX, minZ, cs);
        if (obstacles is not null)
        {
            for (int i = 0; i < obstacles.Count; i++) Stamp(obstacles[i], radius, walkable, width, depth, minX, minZ, cs);
        }
        return new NavSurface(area, groundHeight, cs, radius, width, depth, walkable);
    }

    /// <summary>
    /// Blocks the cells off the ground footprints and those within the agent radius of them. Only
    /// off-ground cells beside the ground need stamping: any nearer edge would be one of them.
    /// </summary>
    private static void WallOffNonGround(List<NavFootprint> ground, float radius, bool[] walkable, int width, int depth, float minX, float minZ, float cs)
    {
        var isGround = new bool[walkable.Length];
        for (int i = 0; i < ground.Count; i++) Mark(ground[i], 0f, isGround, width, depth, minX, minZ, cs, value: true, inclusive: true);
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int index = z * width + x;
                if (isGround[index]) continue;
                walkable[index] = false;
                if (radius <= 0f || !HasGroundNeighbour(isGround, x, z, width, depth)) continue;
                var cell = NavFootprint.Box(new System.Numerics.Vector3(minX + (x + 0.5f) * cs, 0f, minZ + (z + 0.5f) * cs), new Vector2(cs * 0.5f));
                Stamp(cell, radius, walkable, width, depth, minX, minZ, cs);
            }
        }
    }

    private static bool HasGroundNeighbour(bool[] isGround, int x, int z, int width, int depth)
    {
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, nz = z + dz;
                if ((uint)nx < (uint)width && (uint)nz < (uint)depth && isGround[nz * width + nx]) return true;
            }
        }
        return false;
    }

    /// <summary>Marks blocked every cell whose centre lies strictly inside the footprint grown by <paramref name="radius"/>.</summary>
    private static void Stamp(in NavFootprint footprint, float radius, bool[] walkable, int width, int depth, float minX, float minZ, float cs) =>
        Mark(footprint, radius, walkable, width, depth, minX, minZ, cs, value: false, inclusive: false);

    /// <summary>Sets to <paramref name="value"/> every cell whose centre lies inside the footprint grown by <paramref name="grow"/>.</summary>
    private static void Mark(in NavFootprint footprint, float grow, bool[] cells, int width, int depth, float minX, float minZ, float cs, bool value, bool inclusive)
    {
        if (!footprint.IsFinite) return;
        float ox = footprint.Center.X, oz = footprint.Center.Z;
        var q = Rotations.AngleAxis(footprint.YawDegrees, Vector3.UnitY);
        var right = Rotations.Rotate(q, Vector3.UnitX);
        var forward = Rotations.Rotate(q, Vector3.UnitZ);
        float rx = right.X, rz = right.Z, fx = forward.X, fz = forward.Z;
        float hx = footprint.HalfExtents.X, hz = footprint.HalfExtents.Y;
        float reach = footprint.Radius + grow;
        float extentX = MathF.Abs(rx) * hx + MathF.Abs(fx) * hz + reach;
        float extentZ = MathF.Abs(rz) * hx + MathF.Abs(fz) * hz + reach;
        if (!float.IsFinite(extentX) || !float.IsFinite(extentZ)) return;

        int x0 = (int)Math.Max(0, Math.Floor((ox - extentX - minX) / cs));
        int x1 = (int)Math.Min(width - 1, Math.Floor((ox + extentX - minX) / cs));
        int z0 = (int)Math.Max(0, Math.Floor((oz - extentZ - minZ) / cs));
        int z1 = (int)Math.Min(depth - 1, Math.Floor((oz + extentZ - minZ) / cs));
        float reach2 = reach * reach;
        for (int z = z0; z <= z1; z++)
        {
            float dz = minZ + (z + 0.5f) * cs - oz;
            for (int x = x0; x <= x1; x++)
            {
                float dx = minX + (x + 0.5f) * cs - ox;
                // Distance from the cell centre to the rectangle, in the footprint's own frame.
                float lx = MathF.Max(MathF.Abs(dx * rx + dz * rz) - hx, 0f);
                float lz = MathF.Max(MathF.Abs(dx * fx + dz * fz) - hz, 0f);
                float d2 = lx * lx + lz * lz;
                if (inclusive ? d2 <= reach2 : d2 < reach2) cells[z * width + x] = value;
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

    /// <summary>Group of connected walkable cells that a cell belongs to, or -1 for a blocked or off-grid cell.</summary>
    internal int ComponentOf(int index) => (uint)index < (uint)_components.Length ? _components[index] : -1;

    /// <summary>Nearest walkable point within a squared horizontal distance; searches rings of cells outward.</summary>
    internal bool NearestPoint(Vector2 p, float maxSquaredDistance, out Vector2 result) => NearestPoint(p, maxSquaredDistance, -1, out result);

    /// <summary>
    /// Nearest walkable point within a squared horizontal distance, among the cells of group
    /// <paramref name="component"/> only (any group when it is negative); searches rings of cells outward.
    /// </summary>
    internal bool NearestPoint(Vector2 p, float maxSquaredDistance, int component, out Vector2 result)
    {
        result = p;
        int px = FloorToInt((p.X - _originX) * _inverseCellSize);
        int pz = FloorToInt((p.Y - _originZ) * _inverseCellSize);
        if ((uint)px < (uint)Width && (uint)pz < (uint)Depth && _walkable[pz * Width + px] && (component < 0 || _components[pz * Width + px] == component)) return true;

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
                    if (!_walkable[index] || (component >= 0 && _components[index] != component)) continue;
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
