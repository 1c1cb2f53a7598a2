using System.Diagnostics;
using System.Numerics;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using RigidBody = Engine.Physics.RigidBody;
using SimBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Bench;

/// <summary>
/// One scene stepped two ways: through our physics layer (scene objects, bodies, colliders, joints) and
/// with Jitter2 called directly. A ground slab, chains of spheres held by ball sockets with cone and twist
/// limits (ragdoll limbs) and loose boxes, all dropped from a height and left to fall, tumble and settle;
/// both sides use the same sub-steps, solver iterations and solve order. Prints each side's median step
/// and the ratio, on the calling thread and spread over the worker threads (both sides alike), and where
/// spreading a step over the threads starts to pay as the scene grows.
/// </summary>
public static class PhysicsSideBySide
{
    private const float Step = 0.02f;
    private const int Chains = 60;
    private const int Links = 10;
    private const int Boxes = 300;
    private const float Radius = 0.1f;
    /// <summary>Far enough apart that joined links never touch, so neither side needs a pair filter.</summary>
    private const float LinkGap = 0.25f;

    public static void Report(TextWriter output, int steps = 600, int rounds = 5)
    {
        int threads = PhysicsWorld.DefaultWorkerThreads;
        foreach (int t in new[] { 1, threads })
        {
            var ours = new double[rounds];
            var direct = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                // Alternating, so the machine's load falls on both.
                ours[r] = TimeOurs(steps, Chains, Boxes, t);
                direct[r] = TimeDirect(steps, t);
            }
            Array.Sort(ours);
            Array.Sort(direct);
            double ratio = ours[rounds / 2] / direct[rounds / 2];
            output.WriteLine(FormattableString.Invariant(
                $"physics side by side ({Chains} jointed chains of {Links}, {Boxes} boxes, {steps} steps of {Step} s falling and settling, {t} thread{(t == 1 ? "" : "s")}): ours {ours[rounds / 2]:0.000} ms a step, Jitter2 directly {direct[rounds / 2]:0.000} ms, ratio {ratio:0.00}"));
        }
        ReportCrossover(output, threads, steps / 2, rounds);
    }

    /// <summary>Our step on the calling thread and on <paramref name="threads"/> threads, for scenes of growing size.</summary>
    private static void ReportCrossover(TextWriter output, int threads, int steps, int rounds)
    {
        var line = new System.Text.StringBuilder(FormattableString.Invariant($"threaded step ({threads} threads) against the calling thread, median step by awake bodies:"));
        foreach (int scale in new[] { 1, 2, 4, 8, 16 })
        {
            int chains = 3 * scale, boxes = 10 * scale;
            var single = new double[rounds];
            var spread = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                single[r] = TimeOurs(steps, chains, boxes, 1);
                spread[r] = TimeOurs(steps, chains, boxes, threads);
            }
            Array.Sort(single);
            Array.Sort(spread);
            line.Append(FormattableString.Invariant($" {chains * Links + boxes}: {single[rounds / 2]:0.000} / {spread[rounds / 2]:0.000} ms;"));
        }
        output.WriteLine(line.ToString());
    }

    private static Vector3 ChainStart(int i) => new((i % 10) * 1.5f - 7f, 4f + (i / 10) * 0.5f, (i / 10) * 1.5f - 4f);

    private static Vector3 BoxStart(int i) => new((i % 15) * 0.9f - 6.5f, 1f + (i / 15) * 0.6f, 6f + (i % 3) * 0.3f);

    private static double TimeOurs(int steps, int chains, int boxes, int threads)
    {
        var world = new World();
        world.Physics.Substeps = 2;
        world.Physics.SolverIterations = 8;
        world.Physics.WorkerThreads = threads;
        // Spread over the threads whenever asked to, as the direct side is.
        world.Physics.ThreadedStepBodies = 1;
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        for (int c = 0; c < chains; c++)
        {
            RigidBody? previous = null;
            for (int l = 0; l < Links; l++)
            {
                var link = world.CreateObject("Link");
                link.Transform.Position = ChainStart(c) + new Vector3(l * LinkGap, 0f, 0f);
                link.AddComponent<SphereCollider>().Radius = Radius;
                var body = link.AddComponent<RigidBody>();
                body.Mass = 1f;
                if (previous is not null)
                {
                    var joint = link.AddComponent<BallSocketJoint>();
                    joint.ConnectedBody = previous;
                    joint.Anchor = new Vector3(-LinkGap / 2f, 0f, 0f);
                    joint.Axis = Vector3.UnitX;
                    joint.SwingLimitDegrees = 60f;
                    joint.TwistLimitDegrees = 30f;
                }
                previous = body;
            }
        }
        for (int i = 0; i < boxes; i++)
        {
            var box = world.CreateObject("Box");
            box.Transform.Position = BoxStart(i);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            box.AddComponent<RigidBody>().Mass = 1f;
        }
        world.Physics.AllowSleep = false;
        var times = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(Step);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        world.Quit();
        Array.Sort(times);
        return times[steps / 2];
    }

    private static double TimeDirect(int steps, int threads)
    {
        var world = new Jitter2.World
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
            SolveMode = SolveMode.Deterministic,
        };
        if (threads > 1 && Jitter2.Parallelization.ThreadPool.Instance.ThreadCount != threads) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(60f, 1f, 60f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        for (int c = 0; c < Chains; c++)
        {
            SimBody? previous = null;
            for (int l = 0; l < Links; l++)
            {
                var body = world.CreateRigidBody();
                body.AddShape(new SphereShape(Radius));
                var p = ChainStart(c) + new Vector3(l * LinkGap, 0f, 0f);
                body.Position = new JVector(p.X, p.Y, p.Z);
                body.SetMassInertia(1f);
                if (previous is not null)
                {
                    var anchor = new JVector(p.X - LinkGap / 2f, p.Y, p.Z);
                    var socket = world.CreateConstraint<BallSocket>(body, previous);
                    socket.Initialize(anchor);
                    var cone = world.CreateConstraint<ConeLimit>(body, previous);
                    cone.Initialize(JVector.UnitX, AngularLimit.FromDegree(0f, 60f));
                    var twist = world.CreateConstraint<TwistAngle>(body, previous);
                    twist.Initialize(JVector.UnitX, JVector.UnitX, AngularLimit.FromDegree(-30f, 30f));
                }
                previous = body;
            }
        }
        for (int i = 0; i < Boxes; i++)
        {
            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(0.4f));
            var p = BoxStart(i);
            box.Position = new JVector(p.X, p.Y, p.Z);
            box.SetMassInertia(1f);
        }
        var times = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(Step, threads > 1);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[steps / 2];
    }
}
