using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Content;
using Engine.UI;
using Zestra.Core;

namespace Engine.Bench;

/// <summary>
/// The game itself, headless, on its real content: a 540 × 960 portrait screen, the build list opened as
/// the desktop host opens it, stepped at 60 frames a second with a fresh input frame each frame. Measured
/// on the ready screen of the first level and while playing it (after a tap, its first wave killed), and
/// the draw list a window fills after each step.
/// </summary>
[MemoryDiagnoser]
public class MainFlowBench
{
    public const float FrameSeconds = 1f / 60f;
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;

    private const int MaxFramesToReady = 1_200;

    // A frame is a tenth of a millisecond: this many let the runtime finish optimising the frame's code first.
    private const int WarmupFrames = 5_000;

    private World _world = null!;
    private readonly UIDrawList _drawList = new();

    [Params(false, true)]
    public bool Playing;

    [GlobalSetup]
    public void Setup()
    {
        _world = Playing ? BuildPlayingEmpty() : Build(playing: false);
        for (int i = 0; i < 300; i++) Step(_world);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Quit();

    [Benchmark]
    public void Frame() => Step(_world);

    [Benchmark]
    public void FrameAndDrawList()
    {
        Step(_world);
        _drawList.Fill(_world);
    }

    /// <summary>The game launched and stepped to its ready screen, and with <paramref name="playing"/> tapped into play.</summary>
    public static World Build(bool playing)
    {
        // A new launch of the program: nothing has been preloaded yet.
        LevelManager.PauseInitialisationDueToPreloading = true;
        var world = new World(new WorldOptions { Seed = 1 });
        world.Screen.Width = ScreenWidth;
        world.Screen.Height = ScreenHeight;
        GameContent.Open(world);
        world.Scenes.LoadAsync(0, additive: false);
        int frames = 0;
        while (!IsReady(world))
        {
            if (++frames > MaxFramesToReady) throw new InvalidOperationException($"The ready screen did not come within {MaxFramesToReady} frames.");
            Step(world);
        }
        if (!playing) return world;

        var centre = new Vector2(ScreenWidth / 2f, ScreenHeight / 2f);
        world.Input.BeginFrame();
        world.Input.SetTouch(0, centre);
        world.Step(FrameSeconds);
        world.Input.BeginFrame();
        world.Input.EndTouch(0);
        world.Step(FrameSeconds);
        if (LevelManagerOf(world)?.LevelState != LevelManager.LevelStateType.Playing)
            throw new InvalidOperationException("A tap on the ready screen did not start the level.");
        return world;
    }

    /// <summary>
    /// The level in play with its first wave killed and removed, so what is measured is play itself, not
    /// the enemies beating an idle player to the result screen (the fight is <see cref="FightBench"/>'s).
    /// </summary>
    public static World BuildPlayingEmpty()
    {
        var world = Build(playing: true);
        var manager = world.Scenes.FindFirst<EnemiesManager>() ?? throw new InvalidOperationException("No enemies manager.");
        var enemies = new List<EnemyBehaviour>(manager.Enemies);
        foreach (var enemy in enemies) enemy.GetDamage(enemy.Transform.Position + Vector3.UnitY, 1_000f, isExplode: false);
        // The removal takes 8.5 s of game time.
        for (int i = 0; i < 600; i++) Step(world);
        if (LevelManagerOf(world)?.LevelState != LevelManager.LevelStateType.Playing)
            throw new InvalidOperationException("The level did not stay in play.");
        return world;
    }

    public static void Step(World world)
    {
        world.Input.BeginFrame();
        world.Step(FrameSeconds);
    }

    /// <summary>
    /// For the ready screen and for play: the median and 95th-percentile frame, bytes per frame and the
    /// frame's parts, with the pointer part's share; then the same frame with the draw list filled after it.
    /// </summary>
    public static void Report(TextWriter output)
    {
        var drawList = new UIDrawList();
        foreach (bool playing in new[] { false, true })
        {
            string name = playing ? "main flow, playing" : "main flow, ready screen";
            var world = playing ? BuildPlayingEmpty() : Build(playing: false);
            var breakdown = QuickReport.Measure(output, name, _ => Step(world), warmup: WarmupFrames, timings: world.Timings);
            output.WriteLine(FormattableString.Invariant(
                $"{name}, pointer share of the frame: {breakdown.Share(FramePhase.Pointer) * 100.0:0.0} %"));
            QuickReport.Measure(output, name + ", step and draw list", _ =>
            {
                Step(world);
                drawList.Fill(world);
            }, warmup: WarmupFrames);
            MeasureDrawList(output, name + ", draw list fill alone", world, drawList);
            world.Quit();
        }
    }

    private static void MeasureDrawList(TextWriter output, string name, World world, UIDrawList drawList, int frames = 1_000)
    {
        for (int i = 0; i < WarmupFrames; i++) drawList.Fill(world);
        var times = new double[frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            drawList.Fill(world);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        output.WriteLine(FormattableString.Invariant(
            $"{name}: median {times[frames / 2]:0.000} ms, p95 {times[frames * 95 / 100]:0.000} ms, {allocated / (double)frames:0.#} bytes allocated per fill, {drawList.Count} items"));
    }

    private static bool IsReady(World world) =>
        !LevelManager.PauseInitialisationDueToPreloading
        && LevelSystem.IsLevelLoad
        && world.Scenes.GetLoadedScene("Preloader") is null
        && LevelManagerOf(world) is { LevelState: LevelManager.LevelStateType.NotPlaying };

    private static LevelManager? LevelManagerOf(World world) => world.Scenes.FindFirst<LevelManager>();
}
