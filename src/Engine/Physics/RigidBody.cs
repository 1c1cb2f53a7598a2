using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SimBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Puts its object under the simulation. The colliders on the object and below it (down to the next
/// body) form its shape; the body turns about their common centre of mass.
/// <para>A dynamic body is moved by the simulation and writes its world position and rotation to the
/// transform after each physics step; moving the transform yourself places the body there (its
/// velocity is kept). A kinematic body follows its transform (or <see cref="MovePosition"/>) before each
/// step, travelling there at the speed that takes and pushing dynamic bodies on its way; a jump longer
/// than <see cref="PhysicsWorld.KinematicTeleportDistance"/> in one step is taken as a teleport.</para>
/// <para>Units: metres, seconds, kilograms; <see cref="Velocity"/> is that of the centre of mass,
/// angular velocity is in radians per second about world axes.</para>
/// </summary>
public sealed class RigidBody : Behaviour
{
    [Authored] private float _mass = 1f;
    [Authored] private float _drag;
    [Authored] private float _angularDrag = 0.05f;
    [Authored] private bool _useGravity = true;
    [Authored] private bool _isKinematic;
    [Authored] private bool _continuousCollision;
    [Authored] private bool _freezeRotation;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal SimBody? Sim;

    /// <summary>The simulation body kept, parked, while this one is out of the simulation; taken again at its next entry.</summary>
    internal SimBody? SpareSim;

    /// <summary>Colliders whose shapes this body carries, in registration order.</summary>
    internal readonly List<Collider> Colliders = new();

    /// <summary>Active joints that name this body on either side.</summary>
    internal readonly List<BallSocketJoint> Joints = new();

    /// <summary>Registered joints whose connected body this is, built or not.</summary>
    internal readonly List<BallSocketJoint> Partnering = new();

    /// <summary>Registration id: 0 while out of the simulation, fresh on every entry.</summary>
    internal int Id;
    internal int Depth;
    internal bool MassDirty = true;
    internal bool NeedsTeleport = true;
    /// <summary>Kinematic and out of every other body's reach in the last step, so it skipped following its transform.</summary>
    internal bool Dormant;
    internal float AppliedDampingStep = -1f;

    /// <summary>Centre of mass in the body's frame (world units, unrotated).</summary>
    internal Vector3 CenterOfMassLocal;

    /// <summary>Half the thickness of the thinnest solid shape, for telling when a body moves fast enough to be swept.</summary>
    internal float Thickness = float.PositiveInfinity;

    /// <summary>The transform's world pose as read right after this body last wrote or followed it.</summary>
    internal Vector3 WrittenPosition = new(float.NaN);
    internal Quaternion WrittenRotation;
    /// <summary>The world's transform change count when that pose was read; -1 since the body entered.</summary>
    internal long WrittenStamp = -1;

    /// <summary>Where a kinematic body is headed in the current step (object pose).</summary>
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation = Quaternion.Identity;
    internal bool FollowedMove;

    /// <summary>Velocities the body went into the last step with (gravity included), and whether that step swept it.</summary>
    internal Vector3 StartVelocity;
    internal Vector3 StartAngularVelocity;
    internal bool Swept;

    /// <summary>Height of the centre of mass as the last step began, for telling a fall below the world from a placement there.</summary>
    internal float StartHeight = float.NaN;

    /// <summary>Force and torque gathered for the next step (world axes; torque about the centre of mass).</summary>
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;

    /// <summary>Woken since the last step; the simulation wakes it when the next step starts.</summary>
    internal bool WakePending;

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
                Wake(sim);
                MassDirty = true;
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Sim is { } sim)
            {
                sim.AffectedByGravity = value;
                Wake(sim);
            }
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

    /// <summary>Velocity of the centre of mass in metres per second. For a kinematic body: the speed at which it followed its transform in the last step; setting it does nothing.</summary>
    public Vector3 Velocity
    {
        get => Sim is { } sim ? JitterConvert.ToV(sim.Velocity) : _velocity;
        set
        {
            if (_isKinematic) return;
            _velocity = value;
            if (Sim is { } sim)
            {
                sim.Velocity = JitterConvert.ToJ(value);
                Wake(sim);
            }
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
            if (Sim is { } sim)
            {
                sim.AngularVelocity = JitterConvert.ToJ(value);
                Wake(sim);
            }
        }
    }

    /// <summary>
    /// Always sweep this body's motion through each step. Without it a body is swept only in steps where
    /// it would cross more than half its thinnest shape, which is enough to keep fast bodies from passing
    /// through what lies in their path; trigger tests always sweep.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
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

    /// <summary>A dynamic body that has come to rest is put to sleep until something touches, pushes or moves it.</summary>
    public bool IsSleeping => Sim is { } sim && !_isKinematic && !sim.IsActive && !WakePending;

    /// <summary>The body is in the simulation (enabled, its object active).</summary>
    public bool IsSimulated => Sim is not null;

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Sim is { } sim
        ? JitterConvert.ToV(sim.Position)
        : Transform.Position + Vector3.Transform(CenterOfMassLocal, Transform.Rotation);

    /// <summary>Wakes a sleeping body at the start of the next physics step.</summary>
    public void WakeUp()
    {
        if (Sim is { } sim) Wake(sim);
    }

    /// <summary>Puts the body to sleep at the start of the next physics step.</summary>
    public void Sleep()
    {
        if (!_isKinematic) Sim?.SetActivationState(false);
    }

    /// <summary>Adds a force (newtons, through the centre of mass) for the next physics step. Ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force)
    {
        if (_isKinematic || Sim is not { } sim || !IsFinite(force)) return;
        PendingForce += force;
        Wake(sim);
    }

    /// <summary>Adds a force through a world point for the next physics step: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (_isKinematic || Sim is not { } sim || !IsFinite(force) || !IsFinite(worldPoint)) return;
        World.Physics.Prepare(this);
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - JitterConvert.ToV(sim.Position), force);
        Wake(sim);
    }

    /// <summary>Adds a torque (newton metres about world axes) for the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (_isKinematic || Sim is not { } sim || !IsFinite(torque)) return;
        PendingTorque += torque;
        Wake(sim);
    }

    /// <summary>Changes the velocity at once by impulse / mass. Ignored by kinematic bodies.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_isKinematic || !IsFinite(impulse)) return;
        if (Sim is not { } sim)
        {
            _velocity += impulse / SafeMass;
            return;
        }
        World.Physics.Prepare(this);
        var j = JitterConvert.ToJ(impulse);
        sim.ApplyImpulse(in j, true);
        WakePending = true;
    }

    /// <summary>An impulse through a world point: changes the velocity and, off the centre of mass, the spin.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (_isKinematic || !IsFinite(impulse) || !IsFinite(worldPoint)) return;
        if (Sim is not { } sim)
        {
            _velocity += impulse / SafeMass;
            return;
        }
        World.Physics.Prepare(this);
        var j = JitterConvert.ToJ(impulse);
        var p = JitterConvert.ToJ(worldPoint);
        sim.ApplyImpulse(in j, in p, true);
        WakePending = true;
    }

    /// <summary>
    /// Moves the body to a world position (of its object) during the next physics step: a kinematic body
    /// travels there, pushing what is in the way; a dynamic body is placed there. The transform follows
    /// after the step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) throw new ArgumentOutOfRangeException(nameof(position), position, "A position must be finite.");
        HasMovePosition = true;
        MoveTargetPosition = position;
    }

    /// <summary>Turns the body to a world rotation during the next physics step, as <see cref="MovePosition"/> does.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveTargetRotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
    }

    internal float SafeMass => _mass > 0f && float.IsFinite(_mass) ? _mass : 1f;
    internal float SafeDrag => _drag >= 0f && float.IsFinite(_drag) ? _drag : 0f;
    internal float SafeAngularDrag => _angularDrag >= 0f && float.IsFinite(_angularDrag) ? _angularDrag : 0f;
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Keeps the simulation's velocities so the body resumes with them when it enters again.</summary>
    internal void RememberVelocities()
    {
        if (Sim is not { } sim) return;
        _velocity = _isKinematic ? Vector3.Zero : JitterConvert.ToV(sim.Velocity);
        _angularVelocity = _isKinematic ? Vector3.Zero : JitterConvert.ToV(sim.AngularVelocity);
    }

    /// <summary>Whether an active joint joins this body to <paramref name="other"/> without allowing collision between them.</summary>
    internal bool JointBlocks(RigidBody other)
    {
        var joints = Joints;
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            if (!joint.EnableCollision && joint.PartnerOf(this) == other) return true;
        }
        return false;
    }

    protected override void OnActivated()
    {
        World.Physics.Add(this);
        World.Physics.NoteBodyChanged(this);
    }

    protected override void OnDeactivated()
    {
        World.Physics.Remove(this);
        World.Physics.NoteBodyChanged(this);
    }

    protected override void OnDestroyed() => World.Physics.Release(this);

    private void Wake(SimBody sim)
    {
        sim.SetActivationState(true);
        WakePending = true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);
}
