using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Finds, after each step, the pairs that involve a trigger and touch: their shapes overlap at the end of
/// the step, or the step's motion swept one through the other (so a fast trigger cannot skip past a thin
/// collider). Pairs that begin touching are reported once; a pair must stop touching to begin again.
/// The pass runs on the colliders' own world shapes with a bounding-box cull, so it does not depend on
/// what the solver's pair cache keeps for resting bodies.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly PhysicsWorld _physics;
    private HashSet<long> _current = new();
    private HashSet<long> _previous = new();

    public TriggerTracker(PhysicsWorld physics) => _physics = physics;

    /// <summary>Appends this step's trigger begins to <paramref name="events"/>, earliest first.</summary>
    public void Update(List<Collider> colliders, List<PhysicsEvent> events)
    {
        (_current, _previous) = (_previous, _current);
        _current.Clear();
        int start = events.Count;
        int count = colliders.Count;
        for (int i = 0; i < count; i++)
        {
            var a = colliders[i];
            if (!a.AppliedTrigger || a.Host is null) continue;
            Sweep(a, out var minA, out var maxA);
            for (int j = 0; j < count; j++)
            {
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
