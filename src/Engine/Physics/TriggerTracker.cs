using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Finds, after each step, the pairs that involve a trigger and touch: their shapes overlap at the end of
/// the step, or the step's motion swept one through the other (so a fast trigger cannot skip past a thin
/// collider). Pairs that begin touching are reported once; a pair must stop touching to begin again.
/// The pass runs on the colliders' own world shapes, culled by a grid over their swept boxes, so it does
/// not depend on what the solver's pair cache keeps for resting bodies.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly PhysicsWorld _physics;
    private HashSet<long> _current = new();
    private HashSet<long> _previous = new();
    // One grid per layer a trigger is on, holding only the colliders that layer meets: in a crowd of
    // hit volumes that keep apart a query then gathers what it may touch, not every neighbour.
    private readonly ColliderGrid?[] _grids = new ColliderGrid?[32];
    private readonly List<int> _candidates = new();

    public TriggerTracker(PhysicsWorld physics) => _physics = physics;

    /// <summary>Appends this step's trigger begins to <paramref name="events"/>, earliest first.</summary>
    public void Update(List<Collider> colliders, List<PhysicsEvent> events)
    {
        (_current, _previous) = (_previous, _current);
        _current.Clear();
        int start = events.Count;
        int count = colliders.Count;
        uint triggerLayers = TriggerLayers(colliders);
        if (triggerLayers == 0) return;
        for (uint layers = triggerLayers; layers != 0; layers &= layers - 1)
        {
            int layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
            (_grids[layer] ??= new ColliderGrid()).Clear(count);
        }
        for (int j = 0; j < count; j++)
        {
            var b = colliders[j];
            if (b.Host is null) continue;
            uint bit = 1u << (b.AppliedLayer & 31);
            bool swept = false;
            Vector3 min = default, max = default;
            for (uint layers = triggerLayers; layers != 0; layers &= layers - 1)
            {
                int layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
                if ((_physics.LayerCollisions(layer) & bit) == 0) continue;
                if (!swept)
                {
                    Sweep(b, out min, out max);
                    swept = true;
                }
                _grids[layer]!.Insert(j, min, max);
            }
        }
        var candidates = _candidates;
        // A trigger can gather every collider once at most; room for that now keeps the pass from allocating
        // (growing by doubling, so a world whose collider count creeps up does not reallocate at each new one).
        candidates.EnsureCapacity(count);
        for (int i = 0; i < count; i++)
        {
            var a = colliders[i];
            if (!a.AppliedTrigger || a.Host is null) continue;
            Sweep(a, out var minA, out var maxA);
            candidates.Clear();
            var grid = _grids[a.AppliedLayer & 31]!;
            grid.Begin();
            grid.GatherLarge(candidates);
            grid.GatherBox(minA.X, minA.Z, maxA.X, maxA.Z, candidates);
            // A query that found it cheaper to take everything brings layers that never meet: out before the sort.
            int kept = 0;
            for (int k = 0; k < candidates.Count; k++)
            {
                var b = colliders[candidates[k]];
                if (b.Host is null || !_physics.LayersMayInteract(a, b)) continue;
                candidates[kept++] = candidates[k];
            }
            candidates.RemoveRange(kept, candidates.Count - kept);
            // In creation order, as a pass over every collider would meet them, so events come out the same.
            candidates.Sort();
            for (int k = 0; k < candidates.Count; k++)
            {
                int j = candidates[k];
                if (j == i) continue;
                var b = colliders[j];
                if (b.Host is null) continue;
                // A pair of two triggers is looked at once, from the earlier one.
                if (b.AppliedTrigger && j < i) continue;
                Sweep(b, out var minB, out var maxB);
                if (!Meet(minA, maxA, minB, maxB)) continue;
                if (!_physics.MayInteract(a, b)) continue;
                if (!Touch(a, b, out float time)) continue;
                long key = PhysicsEvent.PairKey(a.Id, b.Id);
                if (!_current.Add(key) || _previous.Contains(key)) continue;
                var (first, second) = a.Sequence <= b.Sequence ? (a, b) : (b, a);
                events.Add(new PhysicsEvent { IsTrigger = true, A = first, B = second, IdA = first.Id, IdB = second.Id, Time = time });
            }
        }
        PhysicsEvent.Sort(events, start);
    }

    /// <summary>The layers that at least one simulated trigger is on, as bits.</summary>
    private static uint TriggerLayers(List<Collider> colliders)
    {
        uint layers = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.AppliedTrigger && c.Host is not null) layers |= 1u << (c.AppliedLayer & 31);
        }
        return layers;
    }

    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
    }

    private static bool Touch(Collider a, Collider b, out float time)
    {
        time = 1f;
        if (ShapeOverlap.Overlap(in a.Geometry, in b.Geometry)) return true;
        var motionA = a.Geometry.Center - a.StartGeometry.Center;
        var motionB = b.Geometry.Center - b.StartGeometry.Center;
        if (motionA == Vector3.Zero && motionB == Vector3.Zero) return false;
        return ShapeOverlap.Sweep(in a.StartGeometry, motionA, in b.StartGeometry, motionB, out time);
    }

    /// <summary>The box around a collider's shape over the whole step.</summary>
    private static void Sweep(Collider c, out Vector3 min, out Vector3 max)
    {
        min = Vector3.Min(c.Geometry.Min, c.StartGeometry.Min);
        max = Vector3.Max(c.Geometry.Max, c.StartGeometry.Max);
    }

    private static bool Meet(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;
}
