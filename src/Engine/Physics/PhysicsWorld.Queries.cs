using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<RaycastHit> _hits = new();
    private readonly ColliderGrid _queryGrid = new();
    private readonly List<int> _candidates = new();
    private long _queryTransforms = -1;
    private long _queryShapes = -1;
    /// <summary>Set when colliders joined or left, so new ones are to be filed.</summary>
    private bool _queryListChanged = true;

    // The query grid files colliders by a slot each keeps while it is in the world, so colliders coming
    // and going do not renumber the others and the grid need not be rebuilt for them.
    private Collider?[] _querySlots = new Collider?[64];
    private readonly List<int> _freeQuerySlots = new();
    private int _querySlotCount;
    private bool _queryGridBuilt;
    // A comparison delegate made once: sorting with an IComparer makes a delegate of it at every sort.
    private Comparison<int>? _slotOrder;

    /// <summary>A collider joined: it takes a slot, and is filed at the next refresh.</summary>
    internal void NoteQueryAdded(Collider c)
    {
        if (c.Id == 0 || c.QuerySlot >= 0) return;
        int slot;
        if (_freeQuerySlots.Count > 0)
        {
            slot = _freeQuerySlots[^1];
            _freeQuerySlots.RemoveAt(_freeQuerySlots.Count - 1);
        }
        else
        {
            slot = _querySlotCount++;
            if (slot == _querySlots.Length) Array.Resize(ref _querySlots, slot * 2);
        }
        _querySlots[slot] = c;
        c.QuerySlot = slot;
        c.QueryFiled = false;
    }

    /// <summary>A collider is leaving: out of the grid, and its slot free for the next to join.</summary>
    internal void NoteQueryRemoved(Collider c)
    {
        int slot = c.QuerySlot;
        if (slot < 0) return;
        if (c.QueryFiled) _queryGrid.Remove(slot, c.QueryCells);
        c.QueryFiled = false;
        c.QuerySlot = -1;
        _querySlots[slot] = null;
        _freeQuerySlots.Add(slot);
    }

    /// <summary>
    /// The nearest collider a ray meets within <paramref name="maxDistance"/>. A ray that starts inside a
    /// collider does not report it. Equally near hits go to the collider created first.
    /// </summary>
    /// <param name="layerMask">Layers to test; null for <see cref="DefaultQueryLayers"/>.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        hit = default;
        if (!BeginRay(origin, ref direction, maxDistance, layerMask, triggers, out int mask, out bool hitTriggers)) return false;
        float best = float.PositiveInfinity;
        Collider? found = null;
        Vector3 bestNormal = default;
        var colliders = _querySlots;
        var candidates = _candidates;
        var walk = BeginWalk(origin, direction, maxDistance, 0f);
        // Large shapes first, then cells in the ray's order until they lie beyond the nearest hit.
        while (walk.Next(_queryGrid, MathF.Min(maxDistance, best), candidates))
        {
            for (int k = 0; k < candidates.Count; k++)
            {
                var c = colliders[candidates[k]]!;
                if (!Passes(c, mask, hitTriggers)) continue;
                float reach = MathF.Min(maxDistance, best);
                if (!c.QueryGeometry.BoundsMeetRay(origin, direction, reach, 1e-4f)) continue;
                if (!c.QueryGeometry.Raycast(origin, direction, reach, out float distance, out var normal) || !Nearer(distance, c, best, found)) continue;
                best = distance;
                found = c;
                bestNormal = normal;
            }
            candidates.Clear();
        }
        if (found is null) return false;
        hit = new RaycastHit(found, FindBody(found.Transform), origin + direction * best, bestNormal, best);
        return true;
    }

    /// <summary>
    /// Every collider a ray meets within <paramref name="maxDistance"/>, nearest first (ties in creation
    /// order), written to <paramref name="results"/>. Returns how many were written; when there are more
    /// hits than room, the nearest are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        CollectRay(origin, direction, maxDistance, layerMask, triggers);
        int count = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < count; i++) results[i] = _hits[i];
        _hits.Clear();
        return count;
    }

    /// <summary>As the span overload, appending every hit to <paramref name="results"/>; returns how many were added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRay(origin, direction, maxDistance, layerMask, triggers);
        int count = _hits.Count;
        for (int i = 0; i < count; i++) results.Add(_hits[i]);
        _hits.Clear();
        return count;
    }

    /// <summary>
    /// The first collider a sphere of <paramref name="radius"/> meets when swept from
    /// <paramref name="origin"/> along <paramref name="direction"/>. Colliders the sphere overlaps at the
    /// start are not reported. <see cref="RaycastHit.Distance"/> is how far the centre travelled;
    /// <see cref="RaycastHit.Point"/> is on the collider's surface.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        hit = default;
        if (!(radius >= 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be finite and not negative.");
        if (!BeginRay(origin, ref direction, maxDistance, layerMask, triggers, out int mask, out bool hitTriggers)) return false;
        float best = float.PositiveInfinity;
        Collider? found = null;
        Vector3 bestPoint = default, bestNormal = default;
        var colliders = _querySlots;
        var candidates = _candidates;
        var walk = BeginWalk(origin, direction, maxDistance, radius);
        while (walk.Next(_queryGrid, MathF.Min(maxDistance, best), candidates))
        {
            for (int k = 0; k < candidates.Count; k++)
            {
                var c = colliders[candidates[k]]!;
                if (!Passes(c, mask, hitTriggers)) continue;
                float reach = MathF.Min(maxDistance, best);
                if (!c.QueryGeometry.BoundsMeetRay(origin, direction, reach, radius + 1e-4f)) continue;
                if (!c.QueryGeometry.SphereCast(origin, radius, direction, reach, out float distance, out var point, out var normal) || !Nearer(distance, c, best, found)) continue;
                best = distance;
                found = c;
                bestPoint = point;
                bestNormal = normal;
            }
            candidates.Clear();
        }
        if (found is null) return false;
        hit = new RaycastHit(found, FindBody(found.Transform), bestPoint, bestNormal, best);
        return true;
    }

    /// <summary>
    /// Colliders whose shapes overlap (or touch) the sphere, tested exactly, in creation order of the
    /// colliders, written to <paramref name="results"/>. Returns how many were written; when there are
    /// more than room, the first in that order are kept.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        if (!BeginSphere(center, radius, layerMask, triggers, out int mask, out bool hitTriggers) || results.Length == 0) return 0;
        var found = CollectSphere(center, radius, mask, hitTriggers);
        int count = Math.Min(results.Length, found.Count);
        for (int i = 0; i < count; i++) results[i] = _querySlots[found[i]]!;
        found.Clear();
        return count;
    }

    /// <summary>As the span overload, appending every overlapping collider to <paramref name="results"/>; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!BeginSphere(center, radius, layerMask, triggers, out int mask, out bool hitTriggers)) return 0;
        var found = CollectSphere(center, radius, mask, hitTriggers);
        int count = found.Count;
        for (int i = 0; i < count; i++) results.Add(_querySlots[found[i]]!);
        found.Clear();
        return count;
    }

    private void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int? layerMask, QueryTriggers triggers)
    {
        _hits.Clear();
        if (!BeginRay(origin, ref direction, maxDistance, layerMask, triggers, out int mask, out bool hitTriggers)) return;
        var colliders = _querySlots;
        var candidates = _candidates;
        var walk = BeginWalk(origin, direction, maxDistance, 0f);
        while (walk.Next(_queryGrid, maxDistance, candidates))
        {
            for (int k = 0; k < candidates.Count; k++)
            {
                var c = colliders[candidates[k]]!;
                if (!Passes(c, mask, hitTriggers)) continue;
                if (!c.QueryGeometry.BoundsMeetRay(origin, direction, maxDistance, 1e-4f)) continue;
                if (!c.QueryGeometry.Raycast(origin, direction, maxDistance, out float distance, out var normal)) continue;
                InsertHit(new RaycastHit(c, FindBody(c.Transform), origin + direction * distance, normal, distance));
            }
            candidates.Clear();
        }
    }

    /// <summary>Indices of the colliders that pass and overlap the sphere, in creation order, in <see cref="_candidates"/> (the caller clears it).</summary>
    private List<int> CollectSphere(Vector3 center, float radius, int mask, bool hitTriggers)
    {
        var grid = _queryGrid;
        var candidates = _candidates;
        candidates.Clear();
        grid.Begin();
        grid.GatherLarge(candidates);
        float reach = radius + GridMargin;
        grid.GatherBox(center.X - reach, center.Z - reach, center.X + reach, center.Z + reach, candidates);
        var colliders = _querySlots;
        int kept = 0;
        for (int k = 0; k < candidates.Count; k++)
        {
            var c = colliders[candidates[k]]!;
            if (!Passes(c, mask, hitTriggers)) continue;
            if (!c.QueryGeometry.BoundsMeetSphere(center, radius) || !c.QueryGeometry.OverlapsSphere(center, radius)) continue;
            candidates[kept++] = candidates[k];
        }
        candidates.RemoveRange(kept, candidates.Count - kept);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(candidates).Sort(_slotOrder ??= CompareSlots);
        return candidates;
    }

    /// <summary>Whether a hit at <paramref name="distance"/> on <paramref name="c"/> beats the best so far: nearer, or as near on an older collider.</summary>
    private static bool Nearer(float distance, Collider c, float best, Collider? found) =>
        distance < best || (distance == best && found is not null && c.Sequence < found.Sequence);

    /// <summary>Keeps <see cref="_hits"/> sorted by distance, ties in creation order.</summary>
    private void InsertHit(RaycastHit hit)
    {
        var hits = _hits;
        int i = hits.Count;
        hits.Add(hit);
        while (i > 0 && (hits[i - 1].Distance > hit.Distance
                         || (hits[i - 1].Distance == hit.Distance && hits[i - 1].Collider.Sequence > hit.Collider.Sequence)))
        {
            hits[i] = hits[i - 1];
            i--;
        }
        hits[i] = hit;
    }

    private bool BeginRay(Vector3 origin, ref Vector3 direction, float maxDistance, int? layerMask, QueryTriggers triggers, out int mask, out bool hitTriggers)
    {
        if (!float.IsFinite(origin.X + origin.Y + origin.Z)) throw new ArgumentOutOfRangeException(nameof(origin), origin, "A query origin must be finite.");
        if (!float.IsFinite(direction.X + direction.Y + direction.Z)) throw new ArgumentOutOfRangeException(nameof(direction), direction, "A query direction must be finite.");
        if (float.IsNaN(maxDistance)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A query distance cannot be NaN.");
        mask = layerMask ?? DefaultQueryLayers;
        hitTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseDefault && QueriesHitTriggers);
        direction = Vectors.Normalized(direction);
        if (direction == Vector3.Zero || maxDistance < 0f || mask == 0) return false;
        RefreshGeometry();
        return true;
    }

    private bool BeginSphere(Vector3 center, float radius, int? layerMask, QueryTriggers triggers, out int mask, out bool hitTriggers)
    {
        if (!float.IsFinite(center.X + center.Y + center.Z)) throw new ArgumentOutOfRangeException(nameof(center), center, "A query centre must be finite.");
        if (!(radius >= 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be finite and not negative.");
        mask = layerMask ?? DefaultQueryLayers;
        hitTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseDefault && QueriesHitTriggers);
        if (mask == 0) return false;
        RefreshGeometry();
        return true;
    }

    private static bool Passes(Collider c, int mask, bool hitTriggers) =>
        (mask & (1 << c.SceneObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    /// <summary>
    /// Every collider's world shape from its transform as it is now, and the grid over them. Nothing is
    /// recomputed while no transform or shape setter has run and no collider has joined since the last
    /// refresh; otherwise only colliders that are new or have a transform on their chain or their shape
    /// changed since then are looked at, each rebuilt only if its world pose (or shape) changed, and moved
    /// in the grid if it now covers other cells. The grid is rebuilt whole only when it outgrows its buckets.
    /// </summary>
    private void RefreshGeometry()
    {
        long transforms = _world.TransformChanges;
        long shapes = ShapeChanges;
        if (!_queryListChanged && transforms == _queryTransforms && shapes == _queryShapes) return;
        var grid = _queryGrid;
        bool rebuild = !_queryGridBuilt || grid.Outgrown(_querySlotCount);
        long movedAfter = _queryTransforms;
        long reshapedAfter = _queryShapes;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            bool reshape = !c.QueryValid || c.ShapeStamp > reshapedAfter;
            if (!reshape && !Poses.MovedSince(c.Transform, movedAfter)) continue;
            Poses.World(c.Transform, out var position, out var rotation, out var scale);
            // The same pose and shape give the same world shape: the arithmetic does not vary.
            if (!reshape && position == c.QueryPosition && rotation == c.QueryRotation && scale == c.QueryScale) continue;
            c.SetGeometry(ref c.QueryGeometry, position, rotation, scale);
            c.QueryPosition = position;
            c.QueryRotation = rotation;
            c.QueryScale = scale;
            c.QueryValid = true;
            var cells = ColliderGrid.CellRange(c.QueryGeometry.Min, c.QueryGeometry.Max);
            if (c.QueryFiled && cells == c.QueryCells) continue;
            if (!rebuild && c.QuerySlot >= 0)
            {
                if (c.QueryFiled) grid.Remove(c.QuerySlot, c.QueryCells);
                grid.Insert(c.QuerySlot, c.QueryGeometry.Min, c.QueryGeometry.Max);
                c.QueryFiled = true;
            }
            c.QueryCells = cells;
        }
        if (rebuild)
        {
            // Room for twice the colliders there are, so a world that grows is rebuilt only now and then.
            grid.Clear(Math.Max(64, _querySlotCount * 2));
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.QuerySlot < 0) continue;
                grid.Insert(c.QuerySlot, c.QueryGeometry.Min, c.QueryGeometry.Max);
                c.QueryFiled = true;
            }
            _queryGridBuilt = true;
        }
        // A query gathers each collider once at most.
        _candidates.EnsureCapacity(_querySlotCount);
        _queryTransforms = transforms;
        _queryShapes = shapes;
        _queryListChanged = false;
    }

    /// <summary>Orders slots by their colliders' creation.</summary>
    private int CompareSlots(int a, int b) => _querySlots[a]!.Sequence.CompareTo(_querySlots[b]!.Sequence);

    /// <summary>Starts walking the grid along a ray, or a sphere of <paramref name="radius"/> swept along it.</summary>
    private GridWalk BeginWalk(Vector3 origin, Vector3 direction, float length, float radius)
    {
        _candidates.Clear();
        _queryGrid.Begin();
        return new GridWalk(_queryGrid, origin, direction, length, radius + GridMargin);
    }

    /// <summary>Slack around query shapes when picking cells, well above rounding in the cell arithmetic.</summary>
    private const float GridMargin = 0.01f;

    /// <summary>
    /// The cells a ray (or a swept sphere, as a ray grown by <c>inflate</c>) passes over, one column across
    /// its main ground axis at a time in the order it reaches them, after the grid's large items. A column
    /// is skipped once the ray enters it farther than the caller's limit: anything the ray meets first
    /// lies in a column it enters no later.
    /// </summary>
    private struct GridWalk
    {
        private readonly bool _alongX;
        private readonly float _ou, _du, _ov, _dv, _length, _inflate;
        private readonly Vector3 _origin, _end;
        private int _cell, _remaining, _stage;

        public GridWalk(ColliderGrid grid, Vector3 origin, Vector3 direction, float length, float inflate)
        {
            _alongX = MathF.Abs(direction.X) >= MathF.Abs(direction.Z);
            _ou = _alongX ? origin.X : origin.Z;
            _du = _alongX ? direction.X : direction.Z;
            _ov = _alongX ? origin.Z : origin.X;
            _dv = _alongX ? direction.Z : direction.X;
            _length = length;
            _inflate = inflate;
            _origin = origin;
            _end = new Vector3(
                direction.X == 0f ? origin.X : origin.X + direction.X * length,
                origin.Y,
                direction.Z == 0f ? origin.Z : origin.Z + direction.Z * length);
            _stage = 0;
            _cell = 0;
            _remaining = 0;
            if (MathF.Abs(_du) < 1e-6f) return;
            float u1 = _ou + _du * length;
            int lo = Math.Max(ColliderGrid.Cell(MathF.Min(_ou, u1) - inflate), _alongX ? grid.MinX : grid.MinZ);
            int hi = Math.Min(ColliderGrid.Cell(MathF.Max(_ou, u1) + inflate), _alongX ? grid.MaxX : grid.MaxZ);
            _remaining = Math.Max(0, hi - lo + 1);
            _cell = _du > 0f ? lo : hi;
        }

        /// <summary>Appends the next cells' items to <paramref name="output"/>; false when the walk is over.</summary>
        public bool Next(ColliderGrid grid, float limit, List<int> output)
        {
            if (_stage == 0)
            {
                _stage = 1;
                grid.GatherLarge(output);
                return true;
            }
            if (MathF.Abs(_du) < 1e-6f)
            {
                // Straight up or down, or nearly: the box around the whole segment.
                if (_stage == 2) return false;
                _stage = 2;
                grid.GatherBox(MathF.Min(_origin.X, _end.X) - _inflate, MathF.Min(_origin.Z, _end.Z) - _inflate,
                    MathF.Max(_origin.X, _end.X) + _inflate, MathF.Max(_origin.Z, _end.Z) + _inflate, output);
                return true;
            }
            while (_remaining > 0)
            {
                int c = _cell;
                _cell += _du > 0f ? 1 : -1;
                _remaining--;
                float ta = (c * ColliderGrid.CellSize - _inflate - _ou) / _du;
                float tb = ((c + 1) * ColliderGrid.CellSize + _inflate - _ou) / _du;
                if (ta > tb) (ta, tb) = (tb, ta);
                ta = MathF.Max(ta, 0f);
                tb = MathF.Min(tb, _length);
                if (ta > tb) continue;
                if (ta > limit)
                {
                    _remaining = 0;
                    return false;
                }
                float va = _ov + _dv * ta, vb = _ov + _dv * tb;
                int v0 = ColliderGrid.Cell(MathF.Min(va, vb) - _inflate), v1 = ColliderGrid.Cell(MathF.Max(va, vb) + _inflate);
                if (_alongX) grid.GatherCells(c, v0, c, v1, output);
                else grid.GatherCells(v0, c, v1, c, output);
                return true;
            }
            return false;
        }
    }
}
