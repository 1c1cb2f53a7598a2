using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>
/// Pins a point of the <see cref="RigidBody"/> on this object to <see cref="ConnectedBody"/> (or to a
/// fixed point in the world when that is null), leaving rotation free within optional limits: twist about
/// <see cref="Axis"/> and swing of that axis away from its rest direction, as a ragdoll's shoulder or hip.
/// <para>The joint is made in the pose the bodies have when it is built (when it becomes active, when a
/// setting changes, or when either body enters the simulation again): that pose is the rest pose of the
/// limits. Joined bodies do not collide with each other unless <see cref="EnableCollision"/> is set. A
/// joint whose bodies are missing or out of the simulation waits until they are there. Joints between
/// two kinematic bodies do nothing until one of them turns dynamic.</para>
/// </summary>
public sealed class BallSocketJoint : Behaviour
{
    [Authored] private RigidBody? _connectedBody;
    [Authored] private Vector3 _anchor;
    [Authored] private Vector3 _axis = Vector3.UnitY;
    [Authored] private float _twistLimit = 180f;
    [Authored] private float _swingLimit = 180f;
    [Authored] private bool _enableCollision;

    /// <summary>The bodies the simulation's constraints were made for; null while unbuilt.</summary>
    internal RigidBody? Body;
    internal RigidBody? Partner;
    internal Jitter2.Dynamics.RigidBody? BuiltSim;
    internal Jitter2.Dynamics.RigidBody? BuiltPartnerSim;
    internal BallSocket? Socket;
    internal ConeLimit? Cone;
    internal TwistAngle? Twist;
    /// <summary>Constraints switched off when the joint was last unbuilt, kept for its next build.</summary>
    internal BallSocket? SpareSocket;
    internal ConeLimit? SpareCone;
    internal TwistAngle? SpareTwist;
    /// <summary>How many times the joint has been built.</summary>
    internal int Builds;
    internal bool Registered;
    /// <summary>Scratch: a socket anchor held in world space while its body's centre of mass moves.</summary>
    internal Jitter2.LinearMath.JVector HeldAnchor;
    internal bool Dirty = true;
    /// <summary>Waiting in the world's queue of joints to look at.</summary>
    internal bool Queued;
    /// <summary>Registration order, for looking at queued joints in it.</summary>
    internal long Registration;
    /// <summary>The connected body whose list of joints naming it holds this one, while registered.</summary>
    internal RigidBody? Partnered;

    /// <summary>Marks the joint to be rebuilt at the next step and tells the world a joint changed.</summary>
    private void MarkDirty()
    {
        Dirty = true;
        if (Registered) World.Physics.NoteJointChanged(this);
    }

    /// <summary>The other body, or null to pin this body to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            MarkDirty();
        }
    }

    /// <summary>The pinned point, in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) throw new ArgumentOutOfRangeException(nameof(value), value, "An anchor must be finite.");
            _anchor = value;
            MarkDirty();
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
            MarkDirty();
        }
    }

    /// <summary>Largest turn about <see cref="Axis"/> either way from the rest pose, in degrees; 180 or more leaves twist free.</summary>
    public float TwistLimitDegrees
    {
        get => _twistLimit;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A limit cannot be negative.");
            _twistLimit = value;
            MarkDirty();
        }
    }

    /// <summary>Largest tilt of <see cref="Axis"/> away from its rest direction, in degrees; 180 or more leaves swing free.</summary>
    public float SwingLimitDegrees
    {
        get => _swingLimit;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A limit cannot be negative.");
            _swingLimit = value;
            MarkDirty();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            MarkDirty();
        }
    }

    /// <summary>The constraints are in the simulation and acting.</summary>
    public bool IsBuilt => Socket is { IsValid: true };

    internal Vector3 SafeAxis
    {
        get
        {
            var axis = Vectors.Normalized(_axis);
            return axis == Vector3.Zero ? Vector3.UnitY : axis;
        }
    }

    internal Vector3 SafeAnchor => float.IsFinite(_anchor.X + _anchor.Y + _anchor.Z) ? _anchor : Vector3.Zero;

    internal float SafeTwist => _twistLimit >= 0f ? _twistLimit : 180f;

    internal float SafeSwing => _swingLimit >= 0f ? _swingLimit : 180f;

    internal RigidBody? PartnerOf(RigidBody body) => body == Body ? Partner : body == Partner ? Body : null;

    protected override void OnActivated() => World.Physics.Register(this);

    protected override void OnDeactivated() => World.Physics.Unregister(this);

    protected override void OnDestroyed() => World.Physics.Release(this);
}
