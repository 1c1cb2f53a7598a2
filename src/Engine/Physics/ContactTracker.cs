using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Turns the solver's contacts into contact begins. A pair of colliders begins touching in the first step
/// in which the solver pushes them apart (a speculative contact that does not push yet is not a touch),
/// and stays touching while the solver keeps a contact for it, asleep or not, with a few steps' grace.
/// Pairs are keyed by registration ids, so a collider that leaves and comes back begins afresh.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>
    /// Steps a pair may go without a contact in the solver and still count as touching: the solver drops
    /// and remakes a contact as a swept body comes to rest on what it met, which is not a new touch.
    /// </summary>
    private const int Grace = 3;

    /// <summary>Touching pairs and the last step the solver had a contact for them.</summary>
    private readonly Dictionary<long, long> _touching = new();
    private long _step;

    /// <summary>Appends this step's contact begins to <paramref name="events"/>, in creation order of the colliders.</summary>
    /// <param name="stops">Receives the contacts of touching pairs in which the solver stopped a swept body short of the other (speculatively).</param>
    public void Update(Jitter2.World sim, Dictionary<ulong, ColliderShape> shapes, List<PhysicsEvent> events, List<PhysicsEvent> stops)
    {
        _step++;
        int start = events.Count;
        int stopsFrom = stops.Count;
        var contacts = sim.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            if (!shapes.TryGetValue(data.Key.Key1, out var shape1) || !shapes.TryGetValue(data.Key.Key2, out var shape2)) continue;
            // Key and body order agree in the solver; checked so a change there cannot flip the normals.
            if (shape1.Host is { } host1 && !host1.Handle.Equals(data.Body1)) (shape1, shape2) = (shape2, shape1);
            var a = shape1.Owner;
            var b = shape2.Owner;
            if (a.Id == 0 || b.Id == 0) continue;
            long key = PhysicsEvent.PairKey(a.Id, b.Id);
            if (_touching.TryGetValue(key, out long seen) && _step - seen <= Grace)
            {
                _touching[key] = _step;
                if ((a.Body is { Swept: true } || b.Body is { Swept: true }) && StopsShort(ref data)) stops.Add(Describe(ref data, a, b));
                continue;
            }
            if (!Touches(ref data, a, b)) continue;
            _touching[key] = _step;
            events.Add(Describe(ref data, a, b));
        }
        foreach (var pair in _touching)
        {
            if (_step - pair.Value > Grace) _touching.Remove(pair.Key);
        }
        PhysicsEvent.Sort(events, start);
        // Stops change velocities one after another, so they too go in an order that does not follow the solver's.
        PhysicsEvent.Sort(stops, stopsFrom);
    }

    public void Clear() => _touching.Clear();

    /// <summary>
    /// The shapes overlap, or the solver pushed them apart this step. A push may not show in the contact's
    /// impulse (a sub-step after it can undo it), so it is also read from the closing speed the bodies
    /// lost along the normal.
    /// </summary>
    private static bool Touches(ref ContactData data, Collider a, Collider b)
    {
        if ((data.UsageMask & ContactData.MaskContactAll) != 0 || Pushes(ref data)) return true;
        var normal = JitterConvert.ToV(FirstUsed(ref data).Normal);
        float before = Vector3.Dot(StartVelocity(a.Body) - StartVelocity(b.Body), normal);
        float after = Vector3.Dot(Velocity(a.Body) - Velocity(b.Body), normal);
        return before > 0f && after < before - 1e-3f;
    }

    private static ref ContactData.Contact FirstUsed(ref ContactData data)
    {
        uint used = data.UsageMask;
        if (Used(used, 0)) return ref data.Contact0;
        if (Used(used, 1)) return ref data.Contact1;
        if (Used(used, 2)) return ref data.Contact2;
        return ref data.Contact3;
    }

    private static Vector3 StartVelocity(RigidBody? body) => body is { Sim: not null } ? body.StartVelocity : Vector3.Zero;

    private static Vector3 Velocity(RigidBody? body) => body?.Sim is { } sim ? JitterConvert.ToV(sim.Velocity) : Vector3.Zero;

    private static bool Pushes(ref ContactData data)
    {
        uint used = data.UsageMask;
        return (Used(used, 0) && data.Contact0.Impulse > 0f)
               || (Used(used, 1) && data.Contact1.Impulse > 0f)
               || (Used(used, 2) && data.Contact2.Impulse > 0f)
               || (Used(used, 3) && data.Contact3.Impulse > 0f);
    }

    /// <summary>The solver pushed only through speculative contacts: the shapes have not met yet.</summary>
    private static bool StopsShort(ref ContactData data) => (data.UsageMask & ContactData.MaskContactAll) == 0 && Pushes(ref data);

    /// <summary>
    /// Whether slot <paramref name="slot"/> holds a contact: its own bit (the shapes overlap there) or the
    /// bit four above it (a speculative contact, held before the shapes meet).
    /// </summary>
    private static bool Used(uint mask, int slot) => (mask & ((1u << slot) | (1u << (slot + 4)))) != 0;

    private static PhysicsEvent Describe(ref ContactData data, Collider a, Collider b)
    {
        ref var body1 = ref data.Body1.Data;
        ref var body2 = ref data.Body2.Data;
        var e = new PhysicsEvent { A = a, B = b, IdA = a.Id, IdB = b.Id, Time = 1f };
        uint used = data.UsageMask;
        int n = 0;
        Add(ref e, ref n, Used(used, 0), ref data.Contact0, ref body1, ref body2);
        Add(ref e, ref n, Used(used, 1), ref data.Contact1, ref body1, ref body2);
        Add(ref e, ref n, Used(used, 2), ref data.Contact2, ref body1, ref body2);
        Add(ref e, ref n, Used(used, 3), ref data.Contact3, ref body1, ref body2);
        e.PointCount = n;
        // The earlier-created collider goes first, so the order of begins does not follow the solver's.
        if (b.Sequence < a.Sequence)
        {
            (e.A, e.B, e.IdA, e.IdB) = (b, a, b.Id, a.Id);
            e.Normal = -e.Normal;
            (e.P0, e.Q0) = (e.Q0, e.P0);
            (e.P1, e.Q1) = (e.Q1, e.P1);
            (e.P2, e.Q2) = (e.Q2, e.P2);
            (e.P3, e.Q3) = (e.Q3, e.P3);
        }
        return e;
    }

    private static void Add(ref PhysicsEvent e, ref int n, bool used, ref ContactData.Contact contact, ref RigidBodyData body1, ref RigidBodyData body2)
    {
        if (!used) return;
        var r1 = contact.RelativePosition1;
        var r2 = contact.RelativePosition2;
        // Each side is told where it met the other: A gets the point on B's surface and B the one on A's.
        var onA = JitterConvert.ToV(body1.Position + r1);
        var onB = JitterConvert.ToV(body2.Position + r2);
        if (n == 0) e.Normal = Vectors.Normalized(JitterConvert.ToV(contact.Normal));
        switch (n)
        {
            case 0: e.P0 = onB; e.Q0 = onA; break;
            case 1: e.P1 = onB; e.Q1 = onA; break;
            case 2: e.P2 = onB; e.Q2 = onA; break;
            default: e.P3 = onB; e.Q3 = onA; break;
        }
        n++;
    }
}
