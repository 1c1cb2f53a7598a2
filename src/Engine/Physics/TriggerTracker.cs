using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Keeps the set of trigger pairs that touch, step to step, and reports the pairs that begin. A pair
/// touches when its shapes overlap after the step or, for a body with continuous collision, when the
/// step's motion swept one through the other. The solver never sees these pairs, and its pair cache
/// forgets pairs whose sides both rest, so resting pairs are carried over as they were.
/// </summary>
internal sealed class TriggerTracker
{
    private struct Pair
    {
        public Collider A;
        public Collider B;
        public int IdA;
        public int IdB;
        public float Time;
    }

    private readonly PhysicsWorld _physics;
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _onOverlap;
    private Dictionary<long, int> _current = new();
    private Dictionary<long, int> _previous = new();
    private List<Pair> _currentPairs = new();
    private List<Pair> _previousPairs = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<PhysicsEvent> _begun = new();

    public TriggerTracker(PhysicsWorld physics)
    {
        _physics = physics;
        _onOverlap = OnOverlap;
    }

    /// <summary>Finds this step's touching pairs and appends the ones that began to <paramref name="events"/>, earliest first.</summary>
    public void Update(Jitter2.World sim, List<RigidBody> bodies, List<PhysicsEvent> events)
    {
        (_current, _previous) = (_previous, _current);
        (_currentPairs, _previousPairs) = (_previousPairs, _currentPairs);
        _current.Clear();
        _currentPairs.Clear();

        sim.DynamicTree.EnumerateOverlaps(_onOverlap, false);
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.ContinuousCollision && body.Sim is not null && body.Colliders.Count > 0) Sweep(sim, body);
        }
        for (int i = 0; i < _previousPairs.Count; i++)
        {
            var pair = _previousPairs[i];
            if (pair.A.Id == pair.IdA && pair.B.Id == pair.IdB && AtRest(pair.A) && AtRest(pair.B)) Touch(pair.A, pair.B, 1f);
        }

        _begun.Clear();
        for (int i = 0; i < _currentPairs.Count; i++)
        {
            var pair = _currentPairs[i];
            if (_previous.ContainsKey(Key(pair.IdA, pair.IdB))) continue;
            _begun.Add(new PhysicsEvent { IsTrigger = true, A = pair.A, B = pair.B, IdA = pair.IdA, IdB = pair.IdB, Time = pair.Time });
        }
        _begun.Sort(EventOrder.Comparison);
        events.AddRange(_begun);
    }

    /// <summary>Forgets everything, as when the world is cleared.</summary>
    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
        _currentPairs.Clear();
        _previousPairs.Clear();
    }

    private static bool AtRest(Collider c) => c.Body is not { } body || body.Sim is not { IsActive: true };

    private void OnOverlap(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return;
        var ca = a.Owner;
        var cb = b.Owner;
        if (!ca.IsTrigger && !cb.IsTrigger) return;
        if (AtRest(ca) && AtRest(cb)) return;
        if (!_physics.MayTouch(ca, cb)) return;
        var simA = a.RigidBody;
        var simB = b.RigidBody;
        var qa = simA.Orientation;
        var qb = simB.Orientation;
        var pa = simA.Position;
        var pb = simB.Position;
        if (NarrowPhase.Overlap(ref a, ref b, ref qa, ref qb, ref pa, ref pb)) Touch(ca, cb, 1f);
    }

    private void Sweep(Jitter2.World sim, RigidBody body)
    {
        var simBody = body.Sim!;
        var start = JitterConvert.ToJ(body.PreviousPosition);
        var end = simBody.Position;
        var motion = end - start;
        if (motion.LengthSquared() < 1e-10f) return;
        var startRotation = JitterConvert.ToJ(body.PreviousRotation);
        var colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            var shape = collider.Shape;
            if (shape is null) continue;
            shape.CalculateBoundingBox(in startRotation, in start, out var box);
            var endBox = shape.WorldBoundingBox;
            JBoundingBox.CreateMerged(in box, in endBox, out box);
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            sim.DynamicTree.Query(ref sink, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape other || other == shape) continue;
                var oc = other.Owner;
                if (!collider.IsTrigger && !oc.IsTrigger) continue;
                if (oc.Body == body || !_physics.MayTouch(collider, oc)) continue;
                var otherSim = other.RigidBody;
                JVector otherStart, otherMotion;
                JQuaternion otherRotation;
                if (oc.Body is { } otherBody)
                {
                    otherStart = JitterConvert.ToJ(otherBody.PreviousPosition);
                    otherRotation = JitterConvert.ToJ(otherBody.PreviousRotation);
                    otherMotion = otherSim.Position - otherStart;
                }
                else
                {
                    otherStart = otherSim.Position;
                    otherRotation = otherSim.Orientation;
                    otherMotion = JVector.Zero;
                }
                var a = shape;
                var q = startRotation;
                var p = start;
                var m = motion;
                if (NarrowPhase.Sweep(ref a, ref other, ref q, ref otherRotation, ref p, ref otherStart, ref m, ref otherMotion,
                        out _, out _, out _, out float lambda) && lambda <= 1f)
                {
                    Touch(collider, oc, MathF.Max(0f, lambda));
                }
            }
        }
    }

    private void Touch(Collider x, Collider y, float time)
    {
        // Order the sides by creation so a pair reads the same whichever way it was found.
        if (y.Sequence < x.Sequence) (x, y) = (y, x);
        long key = Key(x.Id, y.Id);
        if (_current.TryGetValue(key, out int index))
        {
            var pair = _currentPairs[index];
            if (time < pair.Time)
            {
                pair.Time = time;
                _currentPairs[index] = pair;
            }
            return;
        }
        _current.Add(key, _currentPairs.Count);
        _currentPairs.Add(new Pair { A = x, B = y, IdA = x.Id, IdB = y.Id, Time = time });
    }

    private static long Key(int idA, int idB)
    {
        if (idB < idA) (idA, idB) = (idB, idA);
        return ((long)idA << 32) | (uint)idB;
    }
}
