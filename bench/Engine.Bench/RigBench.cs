/*
 * Times whole frames of a crowd of humanoids on a ground slab, with and without ragdolls. Build
 * makes the world for both ways of measuring: BenchmarkDotNet calls Setup and then Frame for each
 * pairing of the parameters, while Report runs its own stopwatch loop and prints the medians. Both
 * warm the world up first, and the same world then carries on from frame to frame.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Models;
using Engine.Animation;
using Engine.Physics;

namespace Engine.Bench;

/// <summary>
/// The cost of the humanoid rig's ragdoll while it is animated: a crowd of running humanoids with and
/// without ragdoll bodies (kinematic, colliders off, following their bones before each physics step).
/// The difference is what carrying a ragdoll costs an enemy that is alive.
/// </summary>
[MemoryDiagnoser]
public class RigBench
{
    private const float FrameSeconds = 1f / 60f;

    [Params(100, 300)]
    public int Characters;

    [Params(false, true)]
    public bool Ragdoll;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = Build(Characters, Ragdoll);
        _world.Run(120, FrameSeconds);
    }

    [Benchmark]
    public void Frame() => _world.Step(FrameSeconds);

    /// <summary>Median frame and physics time, and bytes allocated per frame, for 100 and 300 running humanoids with and without ragdolls.</summary>
    public static void Report(TextWriter output, int warmup = 120, int frames = 600)
    {
        foreach (int count in new[] { 100, 300 })
        {
            // Keeps the median of the run without ragdolls for the same crowd size; the inner loop
            // must therefore take false before true.
            double without = 0;
            foreach (bool ragdoll in new[] { false, true })
            {
                var world = Build(count, ragdoll);
                world.Run(warmup, FrameSeconds);
                // Both arrays are created before the byte counter is read, so they stay out of the
                // allocation figure.
                var times = new double[frames];
                var physics = new double[frames];
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    world.Step(FrameSeconds);
                    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    physics[i] = world.Timings.LastMilliseconds(FramePhase.Physics);
                }
                // Counts the calling thread's allocations only, and is read before the sorting and
                // text formatting below can add to it.
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Array.Sort(times);
                Array.Sort(physics);
                double median = times[frames / 2];
                // With medians of 2.0 ms without and 2.6 ms with ragdolls for 300 characters, this
                // gives 0.6 ms, or 2.00 µs each; noise can make it negative.
                string extra = ragdoll ? FormattableString.Invariant($"; the ragdolls add {median - without:0.000} ms = {(median - without) * 1000.0 / count:0.00} µs per character") : "";
                if (!ragdoll) without = median;
                output.WriteLine(FormattableString.Invariant(
                    $"rig, {count,3} running humanoids {(ragdoll ? "with" : "without")} ragdolls ({world.Physics.BodyCount} bodies): frame median {median:0.000} ms, physics {physics[frames / 2]:0.000} ms, {allocated / (double)frames:0.#} bytes allocated per frame{extra}"));
            }
        }
    }

    public static World Build(int count, bool ragdoll)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        GameLayers.Configure(world.Physics);
        var ground = world.CreateObject("Ground");
        // Half the slab's 1 m thickness down, which puts its top at height 0, where the characters
        // are placed.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        HumanoidLook[] looks = { HumanoidLook.Walker, HumanoidLook.Runner, HumanoidLook.Brute };
        // The narrowest square grid that holds the crowd: 300 gives 18 columns and 17 rows,
        // reaching 25.5 m from the origin, within the slab's 40 m.
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var enemy = world.CreateObject("Enemy");
            enemy.Transform.Position = new Vector3((i % columns) * 1.5f, 0f, (i / columns) * 1.5f);
            var model = HumanoidRig.Build(world, looks[i % looks.Length], enemy.Transform, ragdoll: ragdoll);
            model.GetComponent<AnimationController>()!.SetTrigger(HumanoidGraphs.Move);
        }
        return world;
    }
}
