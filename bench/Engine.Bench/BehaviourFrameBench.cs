/*
 * Builds a world with two groups of children under one root: spinners that turn in their frame
 * hook, and waiters that loop on shared waits. Setup builds it and runs 120 frames before timing,
 * and Frame then steps that same world, so state carries over between measured frames.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Bench;

/// <summary>
/// Steady-state cost of the frame loop: many behaviours with a per-frame hook and many routines
/// waiting on shared wait objects. One benchmark operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class BehaviourFrameBench
{
    [Params(10_000)]
    public int Behaviours;

    [Params(1_000)]
    public int Routines;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = Build(Behaviours, Routines);
        // Past first frames and the first round of waits.
        _world.Run(120);
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);

    public static World Build(int behaviours, int routines)
    {
        var world = new World();
        var root = world.CreateObject("Root");
        for (int i = 0; i < behaviours; i++)
        {
            var obj = world.CreateObject("Spinner", root.Transform);
            obj.AddComponent<Spinner>();
        }
        var waits = new Wait[]
        {
            new WaitSeconds(0.1f),
            new WaitRealSeconds(0.05f),
            WaitPhysicsStep.Instance,
        };
        for (int i = 0; i < routines; i++)
        {
            var obj = world.CreateObject("Waiter", root.Transform);
            var waiter = obj.AddComponent<Waiter>();
            // Waits are dealt out in turn, so 1,000 routines split 334, 333 and 333, each group
            // yielding one common object.
            waiter.StartRoutine(waiter.Loop(waits[i % waits.Length]));
        }
        return world;
    }

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void OnFrame()
        {
            // Kept in degrees: a delta of 1/60 s adds 1.5, converted to radians only when the
            // rotation is built.
            _angle += 90f * World.Time.Delta;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * Rotations.Deg2Rad);
        }
    }

    private sealed class Waiter : Behaviour
    {
        public int Wakes;

        public IEnumerator Loop(Wait wait)
        {
            while (true)
            {
                yield return wait;
                Wakes++;
                // Separates a wake from the next wait, so the shared object isn't yielded again in
                // the same resumption.
                yield return null;
            }
        }
    }
}
