using System.Numerics;
using Engine.Scenes;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>
/// Pins a point of this object's <see cref="RigidBody"/> to <see cref="ConnectedBody"/> (or to the world
/// when that is null), leaving rotation free within optional limits. The joint is made in the pose the
/// bodies have when it becomes active: that pose is the rest pose of the limits. Joined bodies do not
/// collide with each other unless <see cref="EnableCollision"/> is set. Changes take effect at the next
/// physics step; a joint whose body is missing waits until it appears.
/// </summary>
public sealed class BallSocketJoint : Behaviour
{
    private RigidBody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private float _twist = 180f;
    private float _swing = 180f;
    private bool _enableCollision;

    internal RigidBody? Body;
    internal RigidBody? Partner;
    internal BallSocket? Socket;
    internal ConeLimit? Cone;
    internal TwistAngle? Twist;
    internal bool Built;
    internal bool Queued;

    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            Changed();
        }
    }

    /// <summary>The pinned point, in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Changed();
        }
    }

    /// <summary>Local direction that twist turns about and swing tilts away from (default +Y, along an upright capsule).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (Vectors.Normalized(value) == Vector3.Zero) throw new ArgumentException("The joint axis needs a direction.", nameof(value));
            _axis = value;
            Changed();
        }
    }

    /// <summary>Largest turn about <see cref="Axis"/> either way, in degrees; 180 or more leaves twist free.</summary>
    public float TwistLimitDegrees
    {
        get => _twist;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A limit cannot be negative.");
            _twist = value;
            Changed();
        }
    }

    /// <summary>Largest tilt of <see cref="Axis"/> away from its rest direction, in degrees; 180 or more leaves swing free.</summary>
    public float SwingLimitDegrees
    {
        get => _swing;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A limit cannot be negative.");
            _swing = value;
            Changed();
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            Changed();
        }
    }

    internal RigidBody? PartnerOf(RigidBody body) => body == Body ? Partner : Body;

    private void Changed()
    {
        if (IsActiveAndEnabled) World.Physics.Rebuild(this);
    }

    protected override void OnActivated() => World.Physics.Add(this);

    protected override void OnDeactivated() => World.Physics.Remove(this);
}
