using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Bench;

/// <summary>
/// Steady-state cost of the physics step in an arena like a fight's: static scenery, crates at rest and
/// tumbling, ragdolls, kinematic walkers, a stream of trigger bullets that hit capsule enemies, and the
/// queries the game makes each step. One benchmark operation is one physics step (one 0.02 s frame).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = Build(out _);
        _world.Run(300, Step);
    }

    [Benchmark]
    public void PhysicsStep() => _world.Step(Step);

    public const float Step = 0.02f;

    /// <summary>Prints the median step time and the bytes allocated per step once running.</summary>
    public static void Report(TextWriter output, int warmup = 600, int steps = 2_000)
    {
        var world = Build(out var gun);
        world.Run(warmup, Step);
        int hitsBefore = gun.Hits;
        var times = new double[steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(Step);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        output.WriteLine(FormattableString.Invariant(
            $"physics arena ({world.Physics.ColliderCount} colliders, {world.Physics.BodyCount} bodies, {gun.Hits - hitsBefore} bullet hits): median {times[steps / 2]:0.000} ms, p95 {times[steps * 95 / 100]:0.000} ms, {allocated / (double)steps:0.##} bytes allocated per step"));
        ReportRaycasts(output, world);
    }

    /// <summary>
    /// Cost of one line-of-sight ray in the arena: with nothing moving between rays, and with one object
    /// moved before each ray (as when every enemy moves and then looks in its own update).
    /// </summary>
    private static void ReportRaycasts(TextWriter output, World world, int rays = 20_000)
    {
        var physics = world.Physics;
        // More scenery, for a collider count like a full fight's.
        for (int i = 0; i < 240; i++)
        {
            var rock = world.CreateObject("Rock");
            rock.Transform.Position = new Vector3(-36f + (i % 24) * 3f, 0.5f, -36f + (i / 24) * 7.5f);
            rock.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
        }
        world.Step(Step);
        var mover = world.CreateObject("Mover").Transform;
        int hits = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        double still = TimeRays(physics, rays, null, ref hits);
        double moving = TimeRays(physics, rays, mover, ref hits);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine(FormattableString.Invariant(
            $"physics raycast ({physics.ColliderCount} colliders, {hits} hits): {still:0.00} us per ray, {moving:0.00} us per ray with a transform moved before each, {allocated / (2.0 * rays):0.##} bytes allocated per ray"));
    }

    private static double TimeRays(PhysicsWorld physics, int rays, Transform? mover, ref int hits)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < rays; i++)
        {
            if (mover is not null) mover.Position = new Vector3(i & 7, 0f, 0f);
            // Rays across the enemy line and the scenery, from eye height, in a fan.
            float angle = i * 0.013f;
            var origin = new Vector3(-20f + (i % 40), 1.2f, -15f);
            if (physics.Raycast(origin, new Vector3(MathF.Sin(angle), -0.05f, MathF.Cos(angle)), out _, 40f)) hits++;
        }
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / rays;
    }

    public static World Build(out Gun gun)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        ground.Tag = "Ground";

        // Scenery: walls and posts that never move.
        for (int i = 0; i < 60; i++)
        {
            var post = world.CreateObject("Post");
            post.Transform.Position = new Vector3(-30f + (i % 12) * 5f, 1f, -30f + (i / 12) * 12f);
            post.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        }

        // Crates: half resting, half knocked about by the walkers.
        for (int i = 0; i < 30; i++)
        {
            var crate = world.CreateObject("Crate");
            crate.Transform.Position = new Vector3(-10f + (i % 10) * 2f, 0.5f + (i / 10) * 1.05f, 10f);
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            crate.AddComponent<RigidBody>().Mass = 5f;
        }

        // Walkers: kinematic capsules going round, pushing crates.
        for (int i = 0; i < 10; i++)
        {
            var walker = world.CreateObject("Walker");
            walker.AddComponent<CapsuleCollider>();
            walker.AddComponent<RigidBody>().IsKinematic = true;
            walker.AddComponent<Walk>().Phase = i * 0.6f;
        }

        // Enemies: capsules on the enemy layer, each with a ragdoll's worth of disabled bones below.
        var enemies = new List<Transform>();
        for (int i = 0; i < 20; i++)
        {
            var enemy = world.CreateObject("Enemy");
            enemy.Layer = 8;
            enemy.Transform.Position = new Vector3(-19f + i * 2f, 1f, -5f);
            enemy.AddComponent<CapsuleCollider>();
            enemies.Add(enemy.Transform);
        }

        // Ragdolls, live.
        for (int i = 0; i < 4; i++) Ragdoll(world, new Vector3(-6f + i * 4f, 2f, 20f));

        // A gun: bullets in flight, recycled when they hit or fly out.
        gun = world.CreateObject("Gun").AddComponent<Gun>();
        return world;
    }

    private static void Ragdoll(World world, Vector3 at)
    {
        var torso = world.CreateObject("Torso");
        torso.Transform.Position = at;
        var capsule = torso.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f;
        capsule.Height = 0.8f;
        var torsoBody = torso.AddComponent<RigidBody>();
        torsoBody.Mass = 10f;
        torsoBody.AngularDrag = 1f;
        for (int i = 0; i < 4; i++)
        {
            var limb = world.CreateObject("Limb", torso.Transform);
            limb.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.15f : 0.15f, i < 2 ? -0.4f : 0.35f, 0f);
            var c = limb.AddComponent<CapsuleCollider>();
            c.Radius = 0.07f;
            c.Height = 0.7f;
            c.Center = new Vector3(0f, -0.35f, 0f);
            var body = limb.AddComponent<RigidBody>();
            body.Mass = 3f;
            body.AngularDrag = 1f;
            var joint = limb.AddComponent<BallSocketJoint>();
            joint.ConnectedBody = torsoBody;
            joint.Axis = -Vector3.UnitY;
            joint.SwingLimitDegrees = 45f;
            joint.TwistLimitDegrees = 30f;
        }
    }

    private sealed class Walk : Behaviour
    {
        public float Phase;

        protected override void OnPhysicsStep()
        {
            float t = World.Time.PhysicsTime * 0.5f + Phase;
            Transform.Position = new Vector3(MathF.Cos(t) * 8f, 1f, 10f + MathF.Sin(t) * 3f);
        }
    }

    /// <summary>Fires trigger bullets along the enemy line and asks the queries the game asks each step.</summary>
    public sealed class Gun : Behaviour
    {
        private readonly List<Bullet> _bullets = new();
        private readonly Collider[] _overlaps = new Collider[64];
        private readonly RaycastHit[] _hits = new RaycastHit[16];
        public int Hits { get; set; }

        protected override void OnActivated()
        {
            for (int i = 0; i < 24; i++)
            {
                var obj = World.CreateObject("Bullet");
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Radius = 0.05f;
                sphere.IsTrigger = true;
                var body = obj.AddComponent<RigidBody>();
                body.Mass = 0.05f;
                body.UseGravity = false;
                var bullet = obj.AddComponent<Bullet>();
                bullet.Gun = this;
                bullet.Body = body;
                bullet.Lane = i;
                _bullets.Add(bullet);
                Fire(bullet, i);
            }
        }

        internal void Fire(Bullet bullet, int lane)
        {
            bullet.Transform.Position = new Vector3(-19f + (lane % 20) * 2f, 1f, -25f);
            bullet.Body.Velocity = new Vector3(0f, 0f, 80f);
        }

        protected override void OnPhysicsStep()
        {
            var physics = World.Physics;
            // Aim search, line of sight, a grenade's cast, blood's ground ray.
            physics.OverlapSphere(new Vector3(0f, 1f, -5f), 15f, _overlaps);
            physics.RaycastAll(new Vector3(0f, 10f, -20f), new Vector3(0f, -0.5f, 1f), _hits, 30f);
            physics.SphereCast(new Vector3(0f, 1f, -20f), 1f, Vector3.UnitZ, out _, float.PositiveInfinity, PhysicsWorld.MaskOf(8));
            physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out _);
            for (int i = 0; i < _bullets.Count; i++)
            {
                var bullet = _bullets[i];
                if (bullet.Transform.Position.Z > 15f) Fire(bullet, bullet.Lane);
            }
        }
    }

    internal sealed class Bullet : Behaviour
    {
        public Gun Gun = null!;
        public RigidBody Body = null!;
        public int Lane;

        protected override void OnTriggerEntered(Collider other)
        {
            if (other.SceneObject.Layer != 8) return;
            Gun.Hits++;
            Gun.Fire(this, Lane);
        }
    }
}
