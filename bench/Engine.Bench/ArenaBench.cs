using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Bench;

/// <summary>
/// A whole fight in one world: a walled 60 x 60 m arena with static boxes and capsules, navigation baked
/// from it, a crowd chasing a target that circles the middle (each chaser re-targets it every frame),
/// 200 trigger bullets in flight that are fired again from the centre when they hit something, and 20
/// ragdolls that are dropped again every 10 s, one every half second, so a few are always falling or
/// settling. One benchmark operation is one 1/60 s frame; the physics step is the default 0.02 s.
/// </summary>
[MemoryDiagnoser]
public class ArenaBench
{
    public const float FrameSeconds = 1f / 60f;
    public const int BulletCount = 200;
    public const int RagdollCount = 20;
    public const float RedropSeconds = 10f;

    private const int BulletLayer = 9;
    private const float ArenaHalf = 30f;

    [Params(100, 500, 2_000)]
    public int Agents;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = Build(Agents, out _);
        // Past the first searches and the first drop, with the crowd gathered round the target.
        _world.Run(600, FrameSeconds);
    }

    [Benchmark]
    public void Frame() => _world.Step(FrameSeconds);

    /// <summary>
    /// For each crowd size: the median and 95th-percentile frame and its physics steps, the bytes allocated
    /// per frame once running, and the crowd's share of the frame (everything but the physics steps: the
    /// chasers' hooks and the navigation update) per agent, which stays flat when its growth is linear.
    /// </summary>
    public static void Report(TextWriter output, int warmup = 600, int frames = 1_200)
    {
        int[] sizes = [100, 500, 2_000];
        var crowdPerAgent = new double[sizes.Length];
        for (int k = 0; k < sizes.Length; k++)
        {
            int agents = sizes[k];
            var world = Build(agents, out var arena);
            world.Run(warmup, FrameSeconds);

            var times = new double[frames];
            var physics = new double[frames];
            var crowd = new double[frames];
            var navigation = new double[frames];
            int hitsBefore = arena.Gun.Hits, lostBefore = arena.Gun.Lost, dropsBefore = arena.Dropper.Drops;
            long awakeBones = 0;
            var breakdown = new FrameBreakdown();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                arena.Clock.Reset();
                long start = Stopwatch.GetTimestamp();
                world.Step(FrameSeconds);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                physics[i] = arena.Clock.Milliseconds;
                crowd[i] = times[i] - physics[i];
                navigation[i] = world.Navigation.LastUpdateTime.TotalMilliseconds;
                awakeBones += arena.Dropper.AwakeBones();
                breakdown.Add(world.Timings);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Array.Sort(times);
            Array.Sort(physics);
            Array.Sort(crowd);
            Array.Sort(navigation);
            int median = frames / 2, p95 = frames * 95 / 100;
            crowdPerAgent[k] = crowd[median] * 1000.0 / agents;
            output.WriteLine(FormattableString.Invariant(
                $"arena, {agents,5} agents: frame median {times[median]:0.000} ms (p95 {times[p95]:0.000}), {allocated / (double)frames:0.#} bytes allocated per frame; physics {physics[median]:0.000} ms (p95 {physics[p95]:0.000}); crowd {crowd[median]:0.000} ms = {crowdPerAgent[k]:0.00} µs per agent (navigation {navigation[median] * 1000.0 / agents:0.00}); {arena.Gun.Hits - hitsBefore} bullet hits, {arena.Gun.Lost - lostBefore} lost, {arena.Dropper.Drops - dropsBefore} ragdoll drops, {awakeBones / (double)frames:0} of {arena.Dropper.BoneCount} bones awake on average"));
            breakdown.Write(output, FormattableString.Invariant($"arena, {agents,5} agents"));
        }
        output.WriteLine(FormattableString.Invariant(
            $"arena, crowd cost per agent, {sizes[^1]:N0} against {sizes[0]} agents: x{crowdPerAgent[^1] / crowdPerAgent[0]:0.00} (1 = linear)"));
    }

    /// <summary>What a report reads back from a built arena.</summary>
    public sealed class Parts
    {
        public required PhysicsClock Clock { get; init; }
        public required Gun Gun { get; init; }
        public required RagdollDropper Dropper { get; init; }
    }

    public static World Build(int agents, out Parts parts, int seed = 7)
    {
        var world = new World(new WorldOptions { Seed = seed });
        world.Physics.IgnoreLayerCollision(BulletLayer, BulletLayer);
        var random = new Random(seed);

        // Its physics-step hook runs before the others (its order) and its stage after the simulation.
        var clock = world.CreateObject("PhysicsClock").AddComponent<PhysicsClock>();
        world.AddStage(FramePlace.Physics, clock);

        var ground = world.CreateObject("Ground");
        ground.Tag = "Ground";
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2f * ArenaHalf, 1f, 2f * ArenaHalf);

        Box(world, new Vector3(0f, 1.5f, ArenaHalf - 0.5f), new Vector3(2f * ArenaHalf, 3f, 1f), 0f);
        Box(world, new Vector3(0f, 1.5f, -ArenaHalf + 0.5f), new Vector3(2f * ArenaHalf, 3f, 1f), 0f);
        Box(world, new Vector3(ArenaHalf - 0.5f, 1.5f, 0f), new Vector3(1f, 3f, 2f * ArenaHalf), 0f);
        Box(world, new Vector3(-ArenaHalf + 0.5f, 1.5f, 0f), new Vector3(1f, 3f, 2f * ArenaHalf), 0f);

        // Scenery: crates, low walls and pillars scattered round a clear middle, some turned, a few
        // capsules lying on the ground.
        var placed = new List<Vector3>();
        while (placed.Count < 40)
        {
            var p = new Vector3(random.NextSingle() * 52f - 26f, 0f, random.NextSingle() * 52f - 26f);
            if (p.Length() < 5f || placed.Exists(q => Vector3.Distance(p, q) < 4f)) continue;
            placed.Add(p);
            int kind = placed.Count % 4;
            if (kind < 2)
            {
                var size = new Vector3(1f + random.NextSingle() * 2f, 1.5f + random.NextSingle() * 1.5f, 1f + random.NextSingle() * 2f);
                Box(world, p + new Vector3(0f, size.Y * 0.5f, 0f), size, kind == 0 ? 0f : random.NextSingle() * 90f);
            }
            else
            {
                var obj = world.CreateObject("Pillar");
                var capsule = obj.AddComponent<CapsuleCollider>();
                if (kind == 2)
                {
                    capsule.Radius = 0.4f + random.NextSingle() * 0.4f;
                    capsule.Height = 2f + random.NextSingle();
                    obj.Transform.Position = p + new Vector3(0f, capsule.Height * 0.5f, 0f);
                }
                else
                {
                    capsule.Radius = 0.4f;
                    capsule.Height = 2.5f;
                    capsule.Direction = 0;
                    obj.Transform.Position = p + new Vector3(0f, capsule.Radius, 0f);
                    obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI);
                }
            }
        }

        var surface = world.Navigation.Bake(new NavBakeSettings { AgentRadius = 0.5f });

        var target = world.CreateObject("Target");
        target.AddComponent<CircleTarget>();
        for (int i = 0; i < agents; i++)
        {
            Vector3 p;
            do p = new Vector3(random.NextSingle() * 58f - 29f, 0f, random.NextSingle() * 58f - 29f);
            while (!surface.IsWalkable(p) || !surface.AreConnected(p, Vector3.Zero));
            var obj = world.CreateObject("Chaser");
            obj.SetActive(false);
            obj.Transform.Position = p;
            var agent = obj.AddComponent<NavAgent>();
            agent.Speed = 3.5f;
            agent.Radius = 0.5f;
            agent.StoppingDistance = 1.2f;
            obj.AddComponent<Chaser>().Target = target.Transform;
            obj.SetActive(true);
        }

        var dropper = world.CreateObject("Ragdolls").AddComponent<RagdollDropper>();
        for (int i = 0; i < RagdollCount; i++)
        {
            // Two rings round the middle, clear of the bullets' muzzle.
            float angle = i * (MathF.Tau / RagdollCount);
            float radius = i % 2 == 0 ? 9f : 21f;
            dropper.Add(Ragdoll.Build(world, new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius)), RedropSeconds + i * (RedropSeconds / RagdollCount));
        }

        var gun = world.CreateObject("Gun").AddComponent<Gun>();
        for (int i = 0; i < BulletCount; i++)
        {
            var obj = world.CreateObject("Bullet");
            obj.Layer = BulletLayer;
            var sphere = obj.AddComponent<SphereCollider>();
            sphere.Radius = 0.1f;
            sphere.IsTrigger = true;
            var body = obj.AddComponent<RigidBody>();
            body.Mass = 0.02f;
            body.UseGravity = false;
            body.ContinuousCollision = true;
            var bullet = obj.AddComponent<Bullet>();
            bullet.Gun = gun;
            bullet.Body = body;
            gun.Add(bullet);
        }

        parts = new Parts { Clock = clock, Gun = gun, Dropper = dropper };
        return world;
    }

    private static void Box(World world, Vector3 center, Vector3 size, float yawDegrees)
    {
        var obj = world.CreateObject("Block");
        obj.Transform.Position = center;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        obj.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Wall-clock time of a frame's physics steps: from the first physics-step hook to the stage that runs
    /// after the simulation and its callbacks (so the other physics-step hooks are counted too).
    /// </summary>
    [FrameOrder(int.MinValue)]
    public sealed class PhysicsClock : Behaviour, IFrameStage
    {
        private long _start;
        private long _ticks;

        public double Milliseconds => _ticks * 1000.0 / Stopwatch.Frequency;

        public void Reset() => _ticks = 0;

        protected override void OnPhysicsStep() => _start = Stopwatch.GetTimestamp();

        public void Run(World world) => _ticks += Stopwatch.GetTimestamp() - _start;
    }

    /// <summary>An enemy's chase: the player's position is its destination, every frame.</summary>
    private sealed class Chaser : Behaviour
    {
        public Transform? Target;
        private NavAgent? _agent;

        protected override void OnActivated() => _agent = GetComponent<NavAgent>();

        protected override void OnFrame()
        {
            if (Target is not null && _agent is not null) _agent.Destination = Target.Position;
        }
    }

    /// <summary>Fires every bullet from the middle and fires again those that flew out.</summary>
    public sealed class Gun : Behaviour
    {
        private static readonly Vector3 Muzzle = new(0f, 1f, 0f);
        private readonly List<Bullet> _bullets = new();
        private readonly Random _random = new(11);

        public int Hits { get; internal set; }
        public int Lost { get; private set; }

        internal void Add(Bullet bullet)
        {
            _bullets.Add(bullet);
            Fire(bullet);
        }

        internal void Fire(Bullet bullet)
        {
            float angle = _random.NextSingle() * MathF.Tau;
            // Mostly level; a few dip far enough to meet the ground before a wall.
            float dip = _random.NextSingle() * 0.06f - 0.03f;
            var direction = Vector3.Normalize(new Vector3(MathF.Cos(angle), dip, MathF.Sin(angle)));
            bullet.Transform.Position = Muzzle;
            bullet.Body.Velocity = direction * (40f + _random.NextSingle() * 40f);
        }

        protected override void OnPhysicsStep()
        {
            for (int i = 0; i < _bullets.Count; i++)
            {
                var bullet = _bullets[i];
                var p = bullet.Transform.Position;
                if (MathF.Abs(p.X) > ArenaHalf + 1f || MathF.Abs(p.Z) > ArenaHalf + 1f || p.Y < -1f || p.Y > 10f)
                {
                    Lost++;
                    Fire(bullet);
                }
            }
        }
    }

    /// <summary>A trigger that is fired again when it enters anything but another bullet (layers keep those apart).</summary>
    public sealed class Bullet : Behaviour
    {
        public Gun Gun = null!;
        public RigidBody Body = null!;

        protected override void OnTriggerEntered(Collider other)
        {
            Gun.Hits++;
            Gun.Fire(this);
        }
    }

    /// <summary>Drops every ragdoll again, in its rest pose, at its turn.</summary>
    public sealed class RagdollDropper : Behaviour
    {
        private readonly List<Ragdoll> _dolls = new();
        private readonly List<float> _next = new();
        private readonly Random _random = new(5);

        public int Drops { get; private set; }
        public int BoneCount { get; private set; }

        internal void Add(Ragdoll doll, float firstRedrop)
        {
            _dolls.Add(doll);
            _next.Add(firstRedrop);
            BoneCount += doll.Bones.Length;
            Drop(doll);
        }

        public int AwakeBones()
        {
            int awake = 0;
            for (int i = 0; i < _dolls.Count; i++)
            {
                var bones = _dolls[i].Bones;
                for (int j = 0; j < bones.Length; j++)
                    if (!bones[j].IsSleeping) awake++;
            }
            return awake;
        }

        protected override void OnPhysicsStep()
        {
            float now = World.Time.PhysicsTime;
            for (int i = 0; i < _dolls.Count; i++)
            {
                if (now < _next[i]) continue;
                _next[i] += RedropSeconds;
                Drop(_dolls[i]);
            }
        }

        private void Drop(Ragdoll doll)
        {
            Drops++;
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _random.NextSingle() * MathF.Tau)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _random.NextSingle() * 1.2f - 0.6f);
            var push = new Vector3(_random.NextSingle() * 6f - 3f, 0f, _random.NextSingle() * 6f - 3f);
            doll.Place(doll.Home + new Vector3(0f, 2.5f, 0f), tilt, push);
        }
    }

    /// <summary>Eight capsule bones, nested as an animated model's are, each hanging from its parent by a ball-and-socket joint.</summary>
    internal sealed class Ragdoll
    {
        public required RigidBody[] Bones { get; init; }
        public required Vector3[] RestPositions { get; init; }
        public required Quaternion[] RestRotations { get; init; }
        public Vector3 Home { get; init; }

        public static Ragdoll Build(World world, Vector3 home)
        {
            var bones = new List<RigidBody>();
            var torso = Bone(world, bones, null, home + new Vector3(0f, 2.5f, 0f), 0.2f, 0.8f, 10f, centered: true);
            Bone(world, bones, torso, new Vector3(0f, 0.4f, 0f), 0.12f, 0.3f, 3f, up: true);
            Bone(world, bones, torso, new Vector3(-0.3f, 0.35f, 0f), 0.06f, 0.6f, 2f);
            Bone(world, bones, torso, new Vector3(0.3f, 0.35f, 0f), 0.06f, 0.6f, 2f);
            var leftThigh = Bone(world, bones, torso, new Vector3(-0.12f, -0.4f, 0f), 0.09f, 0.45f, 4f);
            Bone(world, bones, leftThigh, new Vector3(0f, -0.45f, 0f), 0.08f, 0.45f, 3f);
            var rightThigh = Bone(world, bones, torso, new Vector3(0.12f, -0.4f, 0f), 0.09f, 0.45f, 4f);
            Bone(world, bones, rightThigh, new Vector3(0f, -0.45f, 0f), 0.08f, 0.45f, 3f);
            var array = bones.ToArray();
            var positions = new Vector3[array.Length];
            var rotations = new Quaternion[array.Length];
            for (int i = 0; i < array.Length; i++)
            {
                positions[i] = array[i].Transform.LocalPosition;
                rotations[i] = array[i].Transform.LocalRotation;
            }
            return new Ragdoll { Bones = array, RestPositions = positions, RestRotations = rotations, Home = home };
        }

        private static RigidBody Bone(World world, List<RigidBody> bones, RigidBody? parent, Vector3 position, float radius, float length, float mass,
            bool centered = false, bool up = false)
        {
            var obj = world.CreateObject("Bone", parent?.Transform);
            obj.Transform.LocalPosition = position;
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = length;
            if (!centered) capsule.Center = new Vector3(0f, (up ? 0.5f : -0.5f) * length, 0f);
            var body = obj.AddComponent<RigidBody>();
            body.Mass = mass;
            // A lying capsule rolls on forever without some resistance.
            body.AngularDrag = 1f;
            if (parent is not null)
            {
                var socket = obj.AddComponent<BallSocketJoint>();
                socket.ConnectedBody = parent;
                socket.Axis = up ? Vector3.UnitY : -Vector3.UnitY;
                socket.SwingLimitDegrees = 40f;
                socket.TwistLimitDegrees = 25f;
            }
            bones.Add(body);
            return body;
        }

        /// <summary>Puts the ragdoll back in its rest pose at <paramref name="position"/>, moving at <paramref name="velocity"/>.</summary>
        public void Place(Vector3 position, Quaternion rotation, Vector3 velocity)
        {
            var root = Bones[0].Transform;
            root.Position = position;
            root.Rotation = rotation;
            for (int i = 1; i < Bones.Length; i++)
            {
                var t = Bones[i].Transform;
                t.LocalPosition = RestPositions[i];
                t.LocalRotation = RestRotations[i];
            }
            for (int i = 0; i < Bones.Length; i++)
            {
                Bones[i].Velocity = velocity;
                Bones[i].AngularVelocity = Vector3.Zero;
            }
        }
    }
}
