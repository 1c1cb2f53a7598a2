using System.Numerics;
using Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SimBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Puts its object under the simulation. The colliders on the object and below it (down to the next
/// body) form its shape. A dynamic body is moved by the simulation and writes its world position and
/// rotation to the transform after each physics step; moving the transform yourself places the body
/// there. A kinematic body follows its transform (or <see cref="MovePosition"/>) before each step,
/// pushing dynamic bodies on its way; a jump longer than <see cref="PhysicsWorld.KinematicTeleportDistance"/>
/// in one step is taken as a teleport instead.
/// <para>Units: metres, seconds, kilograms; angular velocity in radians per second about world axes.</para>
/// </summary>
public sealed class RigidBody : Behaviour
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _continuous;
    private bool _freezeRotation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal SimBody? Sim;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<BallSocketJoint> Joints = new();
    internal readonly List<RigidBody> IgnoredBodies = new();
    internal bool MassDirty = true;
    internal bool NeedsTeleport = true;
    internal float AppliedDampingStep = -1f;
    internal int Depth;

    /// <summary>Pose this body had at the last sync (or after the last step, for dynamic bodies).</summary>
    internal Vector3 SyncPosition;
    internal Quaternion SyncRotation = Quaternion.Identity;
    internal Vector3 SyncScale = Vector3.One;

    /// <summary>The transform's world pose as read right after this body last wrote it.</summary>
    internal Vector3 WrittenPosition = new(float.NaN);
    internal Quaternion WrittenRotation;

    /// <summary>Simulation pose before the step, for swept trigger tests.</summary>
    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity;

    internal bool HasMovePosition;
    internal Vector3 MoveTargetPosition;
    internal bool HasMoveRotation;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;

    /// <summary>Kinematic bodies follow their transform; forces, impulses and contacts do not move them.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            // Either way the body starts again from where its transform is, at rest.
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            NeedsTeleport = true;
            if (Sim is { } sim)
            {
                sim.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                sim.Velocity = JVector.Zero;
                sim.AngularVelocity = JVector.Zero;
                MassDirty = true;
                World.Physics.RefreshSleepPolicy(this);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Sim is { } sim) sim.AffectedByGravity = value;
        }
    }

    /// <summary>Mass in kilograms; the rotational inertia follows from the shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive and finite.");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear damping per second: without other forces the speed falls by a factor e every 1 / Drag seconds.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be finite and not negative.");
            _drag = value;
            AppliedDampingStep = -1f;
        }
    }

    /// <summary>Angular damping per second, as <see cref="Drag"/> is for linear motion.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Angular drag must be finite and not negative.");
            _angularDrag = value;
            AppliedDampingStep = -1f;
        }
    }

    /// <summary>Linear velocity in metres per second. For a kinematic body: the speed at which it followed its transform in the last step.</summary>
    public Vector3 Velocity
    {
        get => Sim is { } sim ? JitterConvert.ToV(sim.Velocity) : _velocity;
        set
        {
            if (_isKinematic) return;
            _velocity = value;
            if (Sim is { } sim) sim.Velocity = JitterConvert.ToJ(value);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Sim is { } sim ? JitterConvert.ToV(sim.AngularVelocity) : _angularVelocity;
        set
        {
            if (_isKinematic) return;
            _angularVelocity = value;
            if (Sim is { } sim) sim.AngularVelocity = JitterConvert.ToJ(value);
        }
    }

    /// <summary>Sweeps the body's motion each step so that fast bodies hit (and report triggers for) what they would pass through.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Sim is { } sim) sim.EnableCcd = value;
        }
    }

    /// <summary>Keeps the simulation from turning the body; only its position changes.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Sim is { } sim) sim.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>A dynamic body that has come to rest is put to sleep until something touches or moves it.</summary>
    public bool IsSleeping => Sim is { } sim && !_isKinematic && !sim.IsActive;

    public void WakeUp() => Sim?.SetActivationState(true);

    /// <summary>Adds a force (newtons) for the next physics step. Ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force)
    {
        if (_isKinematic || Sim is not { } sim) return;
        var f = JitterConvert.ToJ(force);
        sim.AddForce(in f);
    }

    /// <summary>Changes the velocity at once by impulse / mass. Ignored by kinematic bodies.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_isKinematic) return;
        if (Sim is not { } sim)
        {
            _velocity += impulse / _mass;
            return;
        }
        World.Physics.Prepare(this);
        var j = JitterConvert.ToJ(impulse);
        sim.ApplyImpulse(in j);
    }

    /// <summary>An impulse through a world point: changes the velocity and, off the centre of mass, the spin.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (_isKinematic) return;
        if (Sim is not { } sim)
        {
            _velocity += impulse / _mass;
            return;
        }
        World.Physics.Prepare(this);
        var j = JitterConvert.ToJ(impulse);
        var p = JitterConvert.ToJ(worldPoint);
        sim.ApplyImpulse(in j, in p);
    }

    /// <summary>
    /// Moves the body to a world position during the next physics step: a kinematic body travels there
    /// (pushing what is in the way), a dynamic body is placed there. The transform follows after the step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        HasMovePosition = true;
        MoveTargetPosition = position;
    }

    /// <summary>Turns the body to a world rotation during the next physics step, as <see cref="MovePosition"/> does.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void RememberVelocities()
    {
        if (Sim is not { } sim) return;
        _velocity = _isKinematic ? Vector3.Zero : JitterConvert.ToV(sim.Velocity);
        _angularVelocity = _isKinematic ? Vector3.Zero : JitterConvert.ToV(sim.AngularVelocity);
    }

    internal bool IgnoresCollisionWith(RigidBody other)
    {
        var ignored = IgnoredBodies;
        for (int i = 0; i < ignored.Count; i++)
        {
            if (ignored[i] == other) return true;
        }
        return false;
    }

    /// <summary>A kinematic body with no colliders and no dynamic partner has nothing to follow for; it is skipped until it has.</summary>
    internal bool IsIdle
    {
        get
        {
            if (!_isKinematic || Colliders.Count > 0) return false;
            for (int i = 0; i < Joints.Count; i++)
            {
                var other = Joints[i].PartnerOf(this);
                if (other is { IsKinematic: false }) return false;
            }
            return true;
        }
    }

    protected override void OnActivated() => World.Physics.Add(this);

    protected override void OnDeactivated() => World.Physics.Remove(this);
}
