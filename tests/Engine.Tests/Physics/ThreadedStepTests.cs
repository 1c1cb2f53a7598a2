/*
 * Runs one crowded scene under different threading settings and compares the results bit for bit.
 * Run builds the scene from fixed formulas without random numbers, steps it, and returns the
 * recorded poses with the number of steps that were spread over threads. The tests compare two
 * such recordings, or look at the step count alone. The remaining tests check that the settings
 * refuse values out of range and keep what they had.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ThreadedStepTests
{
    /// <summary>
    /// A multiple of ten, so the last step is recorded too. That gives 15 recordings of 240 bodies
    /// with 7 numbers each, 25,200 in all.
    /// </summary>
    private const int Steps = 150;

    /// <summary>
    /// Jointed chains thrown onto a pile of falling boxes, with enough bodies awake that a step is spread over
    /// the threads: contacts made and lost, joints at their limits, bodies going to sleep. Returns every
    /// body's pose, as bits, after each tenth step.
    /// </summary>
    private static List<int> Run(int threads, int threadedFrom, out long threadedSteps)
    {
        var arena = new PhysicsArena();
        arena.Physics.WorkerThreads = threads;
        arena.Physics.ThreadedStepBodies = threadedFrom;
        arena.Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 160; i++)
        {
            // Five layers of 8 by 4 boxes, by whole-number division. Box 45, for example, is sixth
            // in its row, in the second row of the second layer: x = 0.75, y = 1.1, z = -0.45.
            var box = arena.Box("box", new Vector3(i % 8 * 0.55f - 2f, 0.5f + i / 32 * 0.6f, i / 8 % 4 * 0.55f - 1f), new Vector3(0.4f, 0.4f, 0.4f),
                rotation: Quaternion.CreateFromYawPitchRoll(i * 0.3f, 0f, 0f));
            bodies.Add(PhysicsArena.Body(box));
        }
        for (int c = 0; c < 10; c++)
        {
            // Starts empty for each chain, so the first link gets no joint and the chains stay
            // separate.
            RigidBody? previous = null;
            for (int l = 0; l < 8; l++)
            {
                var link = arena.Sphere("link", new Vector3(c * 0.5f - 2.5f + l * 0.25f, 5f + c * 0.3f, 0f), 0.1f);
                var body = PhysicsArena.Body(link);
                // The sideways speed runs from 3 for the first chain to -2.4 for the last, so the
                // chains are thrown different ways.
                body.Velocity = new Vector3(0f, -8f, 3f - c * 0.6f);
                if (previous is not null)
                {
                    var joint = link.SceneObject.AddComponent<BallSocketJoint>();
                    joint.ConnectedBody = previous;
                    // Links are 0.25 apart, so the joint sits halfway to the previous link.
                    joint.Anchor = new Vector3(-0.125f, 0f, 0f);
                    joint.Axis = Vector3.UnitX;
                    joint.SwingLimitDegrees = 45f;
                    joint.TwistLimitDegrees = 20f;
                }
                bodies.Add(body);
                previous = body;
            }
        }

        var poses = new List<int>();
        for (int s = 1; s <= Steps; s++)
        {
            arena.Run(1);
            if (s % 10 != 0) continue;
            foreach (var body in bodies)
            {
                var p = body.Transform.Position;
                var q = body.Transform.Rotation;
                // Bits are stricter than comparing floats, which would take 0 and -0 as equal.
                poses.Add(BitConverter.SingleToInt32Bits(p.X));
                poses.Add(BitConverter.SingleToInt32Bits(p.Y));
                poses.Add(BitConverter.SingleToInt32Bits(p.Z));
                poses.Add(BitConverter.SingleToInt32Bits(q.X));
                poses.Add(BitConverter.SingleToInt32Bits(q.Y));
                poses.Add(BitConverter.SingleToInt32Bits(q.Z));
                poses.Add(BitConverter.SingleToInt32Bits(q.W));
            }
        }
        threadedSteps = arena.Physics.ThreadedSteps;
        arena.World.Quit();
        return poses;
    }

    [Fact]
    public void A_scene_stepped_on_the_worker_threads_twice_gives_bit_identical_poses()
    {
        var first = Run(threads: 4, threadedFrom: 16, out long threaded);
        var second = Run(threads: 4, threadedFrom: 16, out _);

        // Without this check the comparison could pass with both runs on a single thread. Not
        // every step has to be threaded, since bodies fall asleep and may leave fewer than 16
        // awake.
        Assert.True(threaded > Steps / 2, $"only {threaded} of {Steps} steps ran on the threads");
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void The_poses_do_not_depend_on_the_thread_count(int threads)
    {
        var reference = Run(threads: 4, threadedFrom: 16, out _);
        var other = Run(threads, threadedFrom: 16, out long threaded);

        // One worker thread must mean no threaded steps at all, while two must give some. The
        // poses have to match the four-thread run either way.
        Assert.Equal(threads > 1, threaded > 0);
        Assert.Equal(reference, other);
    }

    [Fact]
    public void A_step_with_fewer_awake_bodies_than_the_threshold_stays_on_the_calling_thread()
    {
        // The scene has 240 bodies, far below this threshold, so four threads being allowed must
        // make no difference.
        Run(threads: 4, threadedFrom: 10_000, out long threaded);
        Assert.Equal(0, threaded);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(65)]
    public void Worker_threads_out_of_range_are_refused(int threads)
    {
        var arena = new PhysicsArena();
        var before = arena.Physics.WorkerThreads;
        Assert.Throws<ArgumentOutOfRangeException>(() => arena.Physics.WorkerThreads = threads);
        // The refused value must not have been stored before the exception.
        Assert.Equal(before, arena.Physics.WorkerThreads);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-20)]
    public void A_threshold_below_one_body_is_refused(int bodies)
    {
        var arena = new PhysicsArena();
        Assert.Throws<ArgumentOutOfRangeException>(() => arena.Physics.ThreadedStepBodies = bodies);
        // Compares with the default constant, so this also holds a new arena to that default.
        Assert.Equal(PhysicsWorld.DefaultThreadedStepBodies, arena.Physics.ThreadedStepBodies);
    }
}
