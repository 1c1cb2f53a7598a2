using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Engine.Scenes;

namespace Engine.Bench;

/// <summary>
/// Agents chasing a target that circles through a 60 x 60 m arena with pillars and walls, each
/// re-targeting it every frame the way enemies chase the player. One benchmark operation is one frame
/// (the chasers' hooks and the navigation update; nothing else runs).
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    [Params(100, 500, 2_000)]
    public int Agents;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = Build(Agents);
        // Past the first searches, with the crowd gathered round the target.
        _world.Run(1_000);
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);

    public static World Build(int agents, int seed = 7)
    {
        var world = new World(new WorldOptions { Seed = seed });
        var settings = new NavBakeSettings
        {
            Area = new Bounds(Vector3.Zero, new Vector3(30f, 1f, 30f)),
            AgentRadius = 0.4f,
            IncludeScenes = false,
        };
        // A grid of pillars and four long walls with gaps.
        for (int x = -20; x <= 20; x += 8)
            for (int z = -20; z <= 20; z += 8)
                settings.Obstacles.Add(NavFootprint.Circle(new Vector3(x + 4f, 0f, z + 4f), 0.8f));
        settings.Obstacles.Add(NavFootprint.Box(new Vector3(-12f, 0f, 0f), new Vector2(0.5f, 8f)));
        settings.Obstacles.Add(NavFootprint.Box(new Vector3(12f, 0f, 0f), new Vector2(0.5f, 8f)));
        settings.Obstacles.Add(NavFootprint.Box(new Vector3(0f, 0f, -12f), new Vector2(8f, 0.5f)));
        settings.Obstacles.Add(NavFootprint.Box(new Vector3(0f, 0f, 12f), new Vector2(8f, 0.5f)));
        var surface = world.Navigation.Bake(settings);

        var target = world.CreateObject("Target");
        target.AddComponent<CircleTarget>();
        var random = new Random(seed);
        for (int i = 0; i < agents; i++)
        {
            var obj = world.CreateObject("Chaser");
            obj.SetActive(false);
            Vector3 p;
            do p = new Vector3(random.NextSingle() * 58f - 29f, 0f, random.NextSingle() * 58f - 29f);
            while (!surface.IsWalkable(p));
            obj.Transform.Position = p;
            var agent = obj.AddComponent<NavAgent>();
            agent.Radius = 0.4f;
            agent.Speed = 3f + random.NextSingle();
            agent.StoppingDistance = 1.2f;
            obj.AddComponent<Chaser>().Target = target.Transform;
            obj.SetActive(true);
        }
        return world;
    }

    /// <summary>
    /// For each crowd size: the median and 95th-percentile whole frame and navigation update, the bytes
    /// allocated per frame, and the update's cost per agent (which stays flat when the cost is linear).
    /// </summary>
    public static void Report(TextWriter output)
    {
        int[] sizes = [100, 500, 2_000];
        var perAgent = new double[sizes.Length];
        for (int k = 0; k < sizes.Length; k++)
        {
            var world = Build(sizes[k]);
            // Long enough for the crowd to gather and for the code to be fully compiled at every size.
            for (int i = 0; i < 1_000; i++) world.Step(1f / 60f);
            const int frames = 1_000;
            var times = new double[frames];
            var updates = new double[frames];
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                world.Step(1f / 60f);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                updates[i] = world.Navigation.LastUpdateTime.TotalMilliseconds;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Array.Sort(times);
            Array.Sort(updates);
            double update = updates[frames / 2];
            perAgent[k] = update * 1000.0 / sizes[k];
            output.WriteLine(FormattableString.Invariant(
                $"navigation, {sizes[k],5} agents chasing a moving target: frame median {times[frames / 2]:0.000} ms (p95 {times[frames * 95 / 100]:0.000}), navigation update median {update:0.000} ms (p95 {updates[frames * 95 / 100]:0.000}), {allocated / (double)frames:0.#} bytes allocated per frame, {perAgent[k]:0.00} µs per agent"));
        }
        output.WriteLine(FormattableString.Invariant(
            $"navigation update per agent, 2,000 against 100 agents: x{perAgent[^1] / perAgent[0]:0.00} (1 = linear, 20 = quadratic)"));
    }

    private sealed class Chaser : Behaviour
    {
        public Transform? Target;
        private NavAgent? _agent;

        protected override void OnActivated() => _agent = GetComponent<NavAgent>();

        protected override void OnFrame()
        {
            if (Target is null || _agent is null) return;
            var target = Target.Position;
            if (Vector3.Distance(Transform.Position, target) > _agent.StoppingDistance) _agent.Destination = target;
        }
    }
}
