using System.Numerics;

namespace Engine.Physics;

/// <summary>Where a ray or a swept sphere met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, RigidBody? body, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Body = body;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The body the collider moves with, or null for a static collider.</summary>
    public RigidBody? Body { get; }

    /// <summary>The point on the collider's surface.</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at <see cref="Point"/>, pointing out of the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far the ray (or the swept sphere's centre) travelled to the hit.</summary>
    public float Distance { get; }

    public override string ToString() => $"{Collider} at {Point} (distance {Distance})";
}
