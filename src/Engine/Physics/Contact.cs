using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A contact that began between two solid colliders, seen from one side: <see cref="Collider"/> is the
/// other side's collider. Up to four contact points, each on the other collider's surface (where this
/// side met it).
/// </summary>
public readonly struct Contact
{
    public const int MaxPoints = 4;

    private readonly Vector3 _p0, _p1, _p2, _p3;

    internal Contact(Collider thisCollider, Collider other, RigidBody? otherBody, Vector3 normal, Vector3 relativeVelocity,
        int pointCount, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Body = otherBody;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        PointCount = pointCount;
        _p0 = p0;
        _p1 = p1;
        _p2 = p2;
        _p3 = p3;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's body, or null when it is static.</summary>
    public RigidBody? Body { get; }

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>Unit normal pointing from the other collider toward this one: the way this side is pushed.</summary>
    public Vector3 Normal { get; }

    /// <summary>This side's velocity minus the other side's at the first contact point, as they came into the step in which the contact began (the impact velocity).</summary>
    public Vector3 RelativeVelocity { get; }

    public int PointCount { get; }

    /// <summary>The first contact point, in world space, on the other collider's surface.</summary>
    public Vector3 Point => _p0;

    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)PointCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {PointCount} points.");
        return index switch
        {
            0 => _p0,
            1 => _p1,
            2 => _p2,
            _ => _p3,
        };
    }

    public override string ToString() => $"{ThisCollider} touching {Collider} at {Point}";
}
