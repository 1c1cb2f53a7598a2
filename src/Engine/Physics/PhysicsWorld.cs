using System.Numerics;
using Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SimBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// The rigid-body simulation and the collision queries of one world.
/// <para>Each physics step: colliders are matched to the nearest body on or above their object; kinematic
/// bodies head for their transforms and static colliders follow theirs; the simulation runs (a body fast
/// enough to cross a good part of its own thickness in one step is swept, so it stops at what lies in its
/// path); dynamic bodies write their poses to their transforms, parents before children; then trigger
/// begins and then contact begins are delivered, each earliest first and otherwise in the colliders'
/// creation order. A begin goes to every active behaviour on the collider's object and, for a collider
/// below its body, on the body's object too.</para>
/// <para>A trigger pair begins when the two shapes first overlap, or when a step's motion carries one
/// through the other; any two colliders may make one, static ones included. A contact pair begins when the
/// solver first pushes two solid colliders apart; it stays begun while they keep touching (asleep or not)
/// and for a few steps' grace after, so a body settling on what it hit does not begin again.</para>
/// <para>Queries look at the transforms as they are when called, include every enabled collider on an
/// active object (even one added since the last step), and allocate nothing. Layer masks are 32-bit:
/// bit n stands for <see cref="SceneObject.Layer"/> n.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How many times a collider's shape (centre, size, radius, height, direction) has been set.</summary>
    internal long ShapeChanges;

    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    private const float SweepFraction = 0.2f;

    /// <summary>Joint limits are pushed back harder than the solver's defaults, so a thrown ragdoll's limbs stay near them.</summary>
    private const float LimitBias = 0.5f;
    private const float LimitSoftness = 1e-4f;

    private readonly World _world;
    private Jitter2.World? _sim;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<BallSocketJoint> _joints = new();
    private readonly Dictionary<SceneObject, RigidBody> _bodyByObject = new();
    private readonly Dictionary<ulong, ColliderShape> _shapes = new();
    private readonly uint[] _layerCollisions = new uint[32];
    private readonly TriggerTracker _triggers;
    private readonly ContactTracker _contacts = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<PhysicsEvent> _stops = new();
    private int _nextId;
    private bool _structureDirty;

    // Joints go stale only when a joint is added, removed or changed, or a body enters or leaves the
    // simulation; a pass that found them all built is not repeated until one of those happens.
    private int _jointsVersion;
    private int _jointsSettledVersion = -1;
    private bool _filterChanged;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _allowSleep = true;
    private float _teleportDistance = 5f;
    private int _substeps = 2;
    private int _solverIterations = 8;
    private int _workerThreads = DefaultWorkerThreads;
    private int _threadedStepBodies = DefaultThreadedStepBodies;
    private float _fallLimit = DefaultFallLimit;

    /// <summary>
    /// The simulation's worker pool is one for the process, and every step of any world touches it: a
    /// threaded step runs on it (and may resize it), and a step on the calling thread parks its workers
    /// when it ends. Calling-thread steps share this lock; a threaded step holds it alone, so a park from
    /// another world's step can neither catch the workers mid-step nor strand a resize that waits for
    /// them to stop.
    /// </summary>
    private static readonly ReaderWriterLockSlim PoolLock = new();

    internal PhysicsWorld(World world)
    {
        _world = world;
        _triggers = new TriggerTracker(this);
        Array.Fill(_layerCollisions, uint.MaxValue);
    }

    /// <summary>Acceleration of bodies that use gravity, metres per second squared (Y is up).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
            _gravity = value;
            if (_sim is { } sim) sim.Gravity = JitterConvert.ToJ(value);
        }
    }

    /// <summary>Whether bodies at rest may sleep (stop being simulated until disturbed).</summary>
    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            _allowSleep = value;
            if (_sim is { } sim) sim.AllowDeactivation = value;
        }
    }

    /// <summary>A kinematic body that would travel farther than this (metres) in one step is placed at its target instead of sweeping there.</summary>
    public float KinematicTeleportDistance
    {
        get => _teleportDistance;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The teleport distance must be positive.");
            _teleportDistance = value;
        }
    }

    /// <summary>Solver sub-steps per physics step (1 to 16, default 2); more make stacks and joints stiffer at a cost. Collisions are found once per step.</summary>
    public int Substeps
    {
        get => _substeps;
        set
        {
            if (value < 1 || value > 16) throw new ArgumentOutOfRangeException(nameof(value), value, "Sub-steps run from 1 to 16.");
            _substeps = value;
            if (_sim is { } sim) sim.SubstepCount = value;
        }
    }

    /// <summary>Solver iterations per sub-step (1 to 64).</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            if (value < 1 || value > 64) throw new ArgumentOutOfRangeException(nameof(value), value, "Solver iterations run from 1 to 64.");
            _solverIterations = value;
            if (_sim is { } sim) sim.SolverIterations = (value, Math.Max(1, value / 2));
        }
    }

    /// <summary>The threads a large step is spread over by default: the calling one and up to three workers, fewer on a small machine.</summary>
    public static int DefaultWorkerThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Awake bodies from which a step is spread over the threads by default (below it, handing work out costs more than it saves).</summary>
    public const int DefaultThreadedStepBodies = 128;

    /// <summary>
    /// Threads that share a large step, the calling one included (1 to 64; 1 steps on the calling thread
    /// only). The worker pool is shared by every world in the process and is resized to the count of the
    /// world that steps on it. Results do not depend on the count: the solver then works in a fixed order.
    /// </summary>
    public int WorkerThreads
    {
        get => _workerThreads;
        set
        {
            if (value < 1 || value > 64) throw new ArgumentOutOfRangeException(nameof(value), value, "Worker threads run from 1 to 64.");
            _workerThreads = value;
        }
    }

    /// <summary>Awake bodies a step needs before it is spread over <see cref="WorkerThreads"/> threads (1 or more).</summary>
    public int ThreadedStepBodies
    {
        get => _threadedStepBodies;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "The threaded step needs at least one awake body.");
            _threadedStepBodies = value;
        }
    }

    /// <summary>Default <see cref="FallLimit"/>: far under the arenas' ground slab (top at 0, 1 m thick) and the looks-only land just below its top, where nothing is built or seen.</summary>
    public const float DefaultFallLimit = -10f;

    /// <summary>
    /// Height (metres) below which a dynamic body that falls there is taken to rest, as if asleep, with
    /// what it is joined to or touching, so what falls off the world (a corpse flung over a wall) stops
    /// costing the step; it stays so until code moves or wakes it. A body placed below the limit has not
    /// fallen there and moves on. Negative infinity switches it off.
    /// </summary>
    public float FallLimit
    {
        get => _fallLimit;
        set
        {
            if (float.IsNaN(value) || float.IsPositiveInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fall limit must be a height or negative infinity.");
            _fallLimit = value;
        }
    }

    /// <summary>Steps that ran on the worker threads.</summary>
    internal long ThreadedSteps { get; private set; }

    /// <summary>Layers the queries test when they are given no mask.</summary>
    public int DefaultQueryLayers { get; set; } = AllLayers;

    /// <summary>Whether queries that do not say otherwise see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders in the simulation now.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Bodies in the simulation now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Keeps colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> from touching (solid contacts and triggers alike), or lets them again.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }
        _filterChanged = true;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerCollisions[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The mask of the given layers.</summary>
    public static int MaskOf(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            CheckLayer(layer, nameof(layers));
            mask |= 1 << layer;
        }
        return mask;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
    }

    private Jitter2.World Sim => _sim ??= CreateSim();

    private Jitter2.World CreateSim()
    {
        var filter = new CollisionFilter(this);
        var sim = new Jitter2.World
        {
            Gravity = JitterConvert.ToJ(_gravity),
            AllowDeactivation = _allowSleep,
            SubstepCount = _substeps,
            SolverIterations = (_solverIterations, Math.Max(1, _solverIterations / 2)),
            BroadPhaseFilter = filter,
            // Swept bodies arrive where they meet something; what is left of their closing speed is
            // turned into their bounce when the contact begins.
            CcdRelaxationFactor = 1f,
            // Two sweep passes a step: a swept body meets the first thing in its path and what that first
            // response sends it into (a limb pushed off the ground by its neighbour); with one, a lying
            // ragdoll's bones keep trembling. Each pass queries the broad phase for every swept body.
            CcdIterations = 2,
            // Contacts and joints solved in a fixed order, so a threaded step gives the same poses on
            // every run whatever the thread count (a seeded game replays the same).
            SolveMode = SolveMode.Deterministic,
            // Workers block between steps instead of spinning, so a paused or idle game costs no cores.
            ThreadModel = Jitter2.World.ThreadModelType.Regular,
        };
        sim.DynamicTree.Filter = filter.TreeFilter;
        return sim;
    }

    /// <summary>Runs the simulation for one step, on the worker threads when enough bodies are awake.</summary>
    private void StepSimulation(Jitter2.World sim, float stepSeconds)
    {
        if (_workerThreads < 2 || sim.RigidBodies.ActiveCount < _threadedStepBodies)
        {
            PoolLock.EnterReadLock();
            try
            {
                sim.Step(stepSeconds, false);
            }
            finally
            {
                PoolLock.ExitReadLock();
            }
            return;
        }
        PoolLock.EnterWriteLock();
        try
        {
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            if (pool.ThreadCount != _workerThreads) pool.ChangeThreadCount(_workerThreads);
            sim.Step(stepSeconds, true);
        }
        finally
        {
            PoolLock.ExitWriteLock();
        }
        ThreadedSteps++;
    }

    /// <summary>
    /// Whether a body about to travel <paramref name="reach"/> could meet something in this step that it
    /// closes on by more than <paramref name="threshold"/>: something that may touch it, within twice its
    /// reach (the other may be coming to meet it), moving relative to it by that much. A body flying free,
    /// or only with the bones of its own ragdoll, need not be swept.
    /// </summary>
    private bool SweepNeeded(RigidBody body, SimBody sim, float reach, float threshold, float dt)
    {
        var colliders = body.Colliders;
        var probe = new SweepProbe(this, body, sim, threshold, dt);
        var tree = sim.World.DynamicTree;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.AppliedTrigger || c.Shape is not { } shape) continue;
            var box = shape.WorldBoundingBox;
            probe.Collider = c;
            probe.Extent = (box.Max - box.Min).Length() * 0.5f;
            var grow = new JVector(2f * (reach + probe.Spin * probe.Extent * dt));
            box.Min -= grow;
            box.Max += grow;
            tree.Query(ref probe, box);
            if (probe.Found) return true;
        }
        return false;
    }

    /// <summary>Looks through the shapes near a body for one it closes on fast enough to need a sweep.</summary>
    private struct SweepProbe : ISink<IDynamicTreeProxy>
    {
        private readonly PhysicsWorld _physics;
        private readonly RigidBody _body;
        private readonly JVector _velocity;
        public readonly float Spin;
        private readonly float _threshold;
        private readonly float _dt;
        public Collider Collider;
        /// <summary>Half the diagonal of the probing shape's box: how far its surface swings per radian.</summary>
        public float Extent;
        public bool Found;

        public SweepProbe(PhysicsWorld physics, RigidBody body, SimBody sim, float threshold, float dt)
        {
            _physics = physics;
            _body = body;
            _velocity = sim.Velocity + sim.Data.DeltaVelocity * physics._substeps;
            Spin = sim.AngularVelocity.Length();
            _threshold = threshold;
            _dt = dt;
            Collider = null!;
            Extent = 0f;
            Found = false;
        }

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (Found || proxy is not ColliderShape other) return;
            var owner = other.Owner;
            if (owner.AppliedTrigger || owner.Body == _body || !_physics.MayInteract(Collider, owner)) return;
            // Closing speed bound: relative motion of the centres plus both surfaces' swing.
            float closing = Spin * Extent;
            if (other.Host is { } host)
            {
                var box = other.WorldBoundingBox;
                closing += (_velocity - host.Velocity).Length() + host.AngularVelocity.Length() * (box.Max - box.Min).Length() * 0.5f;
            }
            else closing += _velocity.Length();
            if (closing * _dt > _threshold) Found = true;
        }
    }

    internal void Add(Collider collider)
    {
        if (collider.Id != 0) return;
        _ = Sim;
        collider.Id = ++_nextId;
        InsertBySequence(_colliders, collider);
        _queryListChanged = true;
        collider.QueryValid = false;
        collider.Body = null;
        collider.Host = null;
        _structureDirty = true;
    }

    internal void Remove(Collider collider)
    {
        if (collider.Id == 0) return;
        Detach(collider);
        if (collider.Body is { } body)
        {
            body.Colliders.Remove(collider);
            body.MassDirty = true;
            collider.Body = null;
        }
        RemoveBySequence(_colliders, collider);
        _queryListChanged = true;
        collider.Id = 0;
        _structureDirty = true;
    }

    internal void Add(RigidBody body)
    {
        if (body.Id != 0) return;
        if (_bodyByObject.TryGetValue(body.SceneObject, out var existing) && existing != body)
        {
            _world.Log.Error($"'{body.SceneObject.Name}' already has a rigid body in the simulation; the second one is ignored.");
            return;
        }
        var sim = ReuseOrCreate(ref body.SpareSim);
        // Back from a parking beside its ragdoll's bones: its island may still hold them, to be split off.
        if (sim.MotionType == MotionType.Kinematic) _parkedToSettle.Add(sim);
        sim.Tag = body;
        sim.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        sim.AffectedByGravity = body.UseGravity;
        sim.EnableCcd = body.ContinuousCollision;
        sim.AllowedMotion = body.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        Poses.World(body.Transform, out var position, out var rotation, out _);
        sim.Position = JitterConvert.ToJ(position);
        sim.Orientation = JitterConvert.ToJ(rotation);
        sim.Velocity = body.IsKinematic ? JVector.Zero : JitterConvert.ToJ(body.StoredVelocity);
        sim.AngularVelocity = body.IsKinematic ? JVector.Zero : JitterConvert.ToJ(body.StoredAngularVelocity);
        sim.SetActivationState(true);
        body.Sim = sim;
        body.Id = ++_nextId;
        body.CenterOfMassLocal = Vector3.Zero;
        body.MassDirty = true;
        body.NeedsTeleport = true;
        body.AppliedDampingStep = -1f;
        body.WrittenPosition = new Vector3(float.NaN);
        body.StartHeight = float.NaN;
        _bodies.Add(body);
        _bodyByObject[body.SceneObject] = body;
        _structureDirty = true;
        _jointsVersion++;
    }

    internal void Remove(RigidBody body)
    {
        if (body.Id == 0 || body.Sim is not { } sim) return;
        body.RememberVelocities();
        var colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Detach(colliders[i]);
            colliders[i].Body = null;
        }
        colliders.Clear();
        for (int i = body.Joints.Count - 1; i >= 0; i--) Unbuild(body.Joints[i]);
        body.Joints.Clear();
        WakeTouching(sim);
        body.SpareSim = ParkBody(sim);
        body.Sim = null;
        body.Id = 0;
        _bodies.Remove(body);
        if (_bodyByObject.TryGetValue(body.SceneObject, out var registered) && registered == body) _bodyByObject.Remove(body.SceneObject);
        _structureDirty = true;
        _jointsVersion++;
    }

    /// <summary>A body or joint is destroyed: what it kept for its next entry leaves the simulation for good.</summary>
    internal void Release(RigidBody body)
    {
        if (body.SpareSim is { } spare && _sim is { } sim && spare.IsValid) sim.Remove(spare);
        body.SpareSim = null;
    }

    internal void Release(Collider collider)
    {
        if (collider.SpareStatic is { } spare && _sim is { } sim && spare.IsValid) sim.Remove(spare);
        collider.SpareStatic = null;
    }

    internal void Release(BallSocketJoint joint)
    {
        if (_sim is { } sim)
        {
            if (joint.SpareSocket is { IsValid: true } socket) sim.Remove(socket);
            if (joint.SpareCone is { IsValid: true } cone) sim.Remove(cone);
            if (joint.SpareTwist is { IsValid: true } twist) sim.Remove(twist);
        }
        joint.SpareSocket = null;
        joint.SpareCone = null;
        joint.SpareTwist = null;
    }

    /// <summary>
    /// A simulation body out of use, kept for its owner's next entry: without shapes or constraints, static
    /// and asleep, it is in no step's work, and a pooled object that goes and comes back makes no garbage.
    /// </summary>
    private static SimBody Park(SimBody sim)
    {
        sim.Tag = null;
        if (sim.MotionType != MotionType.Static)
        {
            sim.Force = JVector.Zero;
            sim.Torque = JVector.Zero;
            // Static clears the velocities too.
            sim.MotionType = MotionType.Static;
        }
        sim.EnableCcd = false;
        sim.ClearContactCache();
        sim.SetActivationState(false);
        return sim;
    }

    /// <summary>
    /// A body's simulation body out of use, kept for its next entry: without shapes, constraints off,
    /// kinematic and still. Unlike a static one it keeps its island ties through its switched-off joints,
    /// so a ragdoll's bones park as one island and enter again without islands merging (which grows their
    /// sets). Whether it may sleep with its island or must stand alone as static is settled before the
    /// next step, once every body leaving in this frame has left.
    /// </summary>
    private SimBody ParkBody(SimBody sim)
    {
        sim.Tag = null;
        sim.EnableCcd = false;
        sim.ClearContactCache();
        // A change of motion type drops pending forces; kinematic bodies keep their velocities.
        if (sim.MotionType != MotionType.Kinematic) sim.MotionType = MotionType.Kinematic;
        sim.Velocity = JVector.Zero;
        sim.AngularVelocity = JVector.Zero;
        _parkedToSettle.Add(sim);
        return sim;
    }

    private readonly List<SimBody> _parkedToSettle = new();
    private readonly List<SimBody> _islandScratch = new();

    /// <summary>
    /// Parked bodies whose island holds only parked bodies are put to sleep with it (no step sees them);
    /// those sharing an island with bodies in use turn static, which splits them off, so they are neither
    /// woken nor carried by it.
    /// </summary>
    private void SettleParked()
    {
        var pending = _parkedToSettle;
        if (pending.Count == 0) return;
        var scratch = _islandScratch;
        for (int i = 0; i < pending.Count; i++)
        {
            var sim = pending[i];
            if (!sim.IsValid || sim.MotionType == MotionType.Static) continue;
            var island = sim.Island;
            bool mixed = false, anyParked = false;
            foreach (var other in island.Bodies)
            {
                if (other.Tag is null) anyParked = true;
                else mixed = true;
            }
            if (!anyParked) continue;
            if (!mixed)
            {
                sim.World.ForceSleepIsland(island);
                continue;
            }
            scratch.Clear();
            foreach (var other in island.Bodies)
            {
                if (other.Tag is null && other.MotionType == MotionType.Kinematic) scratch.Add(other);
            }
            for (int j = 0; j < scratch.Count; j++)
            {
                var parked = Park(scratch[j]);
                // Static, it stands alone; asked to sleep it would stay awake while sleep is off.
                parked.World.ForceSleepIsland(parked.Island);
            }
        }
        scratch.Clear();
        pending.Clear();
    }

    /// <summary>The parked body in <paramref name="spare"/> if it is still in this simulation, else a new one.</summary>
    private SimBody ReuseOrCreate(ref SimBody? spare)
    {
        var sim = spare;
        spare = null;
        if (sim is { IsValid: true } && sim.World == _sim) return sim;
        return Sim.CreateRigidBody();
    }

    internal void Add(BallSocketJoint joint)
    {
        if (joint.Registered) return;
        _ = Sim;
        joint.Registered = true;
        joint.Dirty = true;
        _joints.Add(joint);
        _structureDirty = true;
        _jointsVersion++;
    }

    internal void Remove(BallSocketJoint joint)
    {
        if (!joint.Registered) return;
        Unbuild(joint);
        joint.Registered = false;
        _joints.Remove(joint);
        _jointsVersion++;
    }

    /// <summary>The nearest body in the simulation on <paramref name="t"/>'s object or above it.</summary>
    internal RigidBody? FindBody(Transform t)
    {
        if (_bodyByObject.Count == 0) return null;
        for (var n = t; n is not null; n = n.Parent)
        {
            if (_bodyByObject.TryGetValue(n.SceneObject, out var body)) return body;
        }
        return null;
    }

    /// <summary>Whether two colliders may touch at all: layers, one body, joints.</summary>
    /// <summary>A joint's settings changed: the next step looks at the joints again.</summary>
    internal void NoteJointsChanged() => _jointsVersion++;

    /// <summary>The layers that <paramref name="layer"/> meets, as bits.</summary>
    internal uint LayerCollisions(int layer) => _layerCollisions[layer & 31];

    internal bool LayersMayInteract(Collider a, Collider b) => (_layerCollisions[a.AppliedLayer & 31] & (1u << (b.AppliedLayer & 31))) != 0;

    internal bool MayInteract(Collider a, Collider b)
    {
        if ((_layerCollisions[a.AppliedLayer & 31] & (1u << (b.AppliedLayer & 31))) == 0) return false;
        var ba = a.Body;
        var bb = b.Body;
        if (ba is null || bb is null) return true;
        if (ba == bb) return false;
        return !ba.JointBlocks(bb);
    }

    /// <summary>Brings a body up to date before an impulse: its shape, mass and place.</summary>
    internal void Prepare(RigidBody body)
    {
        if (_sim is null || body.Sim is not { } sim) return;
        if (_structureDirty) EnsureStructure();
        if (body.MassDirty)
        {
            for (int i = 0; i < body.Colliders.Count; i++) MeasureOnBody(body.Colliders[i], body);
            UpdateMass(body);
        }
        if (body.NeedsTeleport && !body.IsKinematic)
        {
            Poses.World(body.Transform, out var position, out var rotation, out _);
            Place(body, position, rotation);
        }
    }

    private static void InsertBySequence(List<Collider> list, Collider item)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Sequence > item.Sequence) i--;
        list.Insert(i, item);
    }

    private static void RemoveBySequence(List<Collider> list, Collider item)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long s = list[mid].Sequence;
            if (s == item.Sequence)
            {
                list.RemoveAt(mid);
                return;
            }
            if (s < item.Sequence) lo = mid + 1;
            else hi = mid - 1;
        }
        list.Remove(item);
    }
}
