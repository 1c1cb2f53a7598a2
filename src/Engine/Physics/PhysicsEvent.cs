using System.Numerics;

namespace Engine.Physics;

/// <summary>A trigger or contact begin recorded during a step, delivered after it.</summary>
internal struct PhysicsEvent
{
    public bool IsTrigger;
    public Collider A;
    public Collider B;
    public int IdA;
    public int IdB;
    /// <summary>Fraction of the step at which it began (sweeps), for the delivery order.</summary>
    public float Time;
    /// <summary>Unit normal pointing from A toward B: the way B is pushed.</summary>
    public Vector3 Normal;
    /// <summary>A's velocity minus B's at the first point.</summary>
    public Vector3 RelativeVelocity;
    public int PointCount;
    /// <summary>Contact points on B's surface (as A is told them).</summary>
    public Vector3 P0, P1, P2, P3;
    /// <summary>The same contact points on A's surface (as B is told them).</summary>
    public Vector3 Q0, Q1, Q2, Q3;

    /// <summary>Both colliders are still in the simulation they were in when the event was recorded.</summary>
    public readonly bool IsCurrent => A.Id == IdA && B.Id == IdB;

    /// <summary>Earliest in the step first, then by the colliders' creation order, so delivery does not depend on hashing.</summary>
    public static int Compare(PhysicsEvent x, PhysicsEvent y)
    {
        int c = x.Time.CompareTo(y.Time);
        if (c != 0) return c;
        c = x.A.Sequence.CompareTo(y.A.Sequence);
        return c != 0 ? c : x.B.Sequence.CompareTo(y.B.Sequence);
    }

    /// <summary>Stable insertion sort of <paramref name="events"/> from <paramref name="start"/> on (few events per step; no comparer allocated).</summary>
    public static void Sort(List<PhysicsEvent> events, int start)
    {
        for (int i = start + 1; i < events.Count; i++)
        {
            var item = events[i];
            int j = i - 1;
            while (j >= start && Compare(events[j], item) > 0)
            {
                events[j + 1] = events[j];
                j--;
            }
            events[j + 1] = item;
        }
    }

    /// <summary>Key of an unordered pair of registration ids.</summary>
    public static long PairKey(int idA, int idB)
    {
        if (idB < idA) (idA, idB) = (idB, idA);
        return ((long)idA << 32) | (uint)idB;
    }
}
