using System.Diagnostics;
using System.Numerics;
using Engine.Physics;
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
/// both sides use the same sub-steps and solver iterations. Prints each side's median step and the ratio.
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
        var ours = new double[rounds];
        var direct = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            // Alternating, so the machine's load falls on both.
            ours[r] = TimeOurs(steps);
            direct[r] = TimeDirect(steps);
        }
        Array.Sort(ours);
        Array.Sort(direct);
        double ratio = ours[rounds / 2] / direct[rounds / 2];
        output.WriteLine(FormattableString.Invariant(
            $"physics side by side ({Chains} jointed chains of {Links}, {Boxes} boxes, {steps} steps of {Step} s falling and settling): ours {ours[rounds / 2]:0.000} ms a step, Jitter2 directly {direct[rounds / 2]:0.000} ms, ratio {ratio:0.00}"));
    }

    private static Vector3 ChainStart(int i) => new((i % 10) * 1.5f - 7f, 4f + (i / 10) * 0.5f, (i / 10) * 1.5f - 4f);

    private static Vector3 BoxStart(int i) => new((i % 15) * 0.9f - 6.5f, 1f + (i / 15) * 0.6f, 6f + (i % 3) * 0.3f);

    private static double TimeOurs(int steps)
    {
        var world = new World();
        world.Physics.Substeps = 2;
        world.Physics.SolverIterations = 8;
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        for (int c = 0; c < Chains; c++)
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
        for (int i = 0; i < Boxes; i++)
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

    private static double TimeDirect(int steps)
    {
        var world = new Jitter2.World
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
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
            world.Step(Step, false);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[steps / 2];
    }
}
