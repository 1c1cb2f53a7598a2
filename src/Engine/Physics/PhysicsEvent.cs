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
    /// <summary>Unit normal pushing B away from A.</summary>
    public Vector3 Normal;
    /// <summary>A's velocity minus B's at the first point.</summary>
    public Vector3 RelativeVelocity;
    public int PointCount;
    public Vector3 P0, P1, P2, P3;

    public readonly bool IsCurrent => A.Id == IdA && B.Id == IdB;
}
