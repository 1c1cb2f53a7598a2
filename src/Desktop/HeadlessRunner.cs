using System.Diagnostics;
using Content;
using Engine;
using Engine.Storage;

namespace Desktop;

/// <summary>Runs the game world without a window: a fixed number of frames, or in real time until stopped.</summary>
public sealed class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    private readonly DesktopOptions _options;
    private readonly TextWriter _output;

    public HeadlessRunner(DesktopOptions options, TextWriter output)
    {
        _options = options;
        _output = output;
    }

    public int Run(CancellationToken cancel)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var world = new World(new WorldOptions
        {
            PrefsPath = _options.PrefsPath ?? PreferenceStore.DefaultPath(),
            Seed = _options.Seed,
            Log = log,
        });
        GameContent.Open(world);
        StartFirstScene(world);

        var clock = Stopwatch.StartNew();
        int frames = 0;
        if (_options.Frames is int count)
        {
            for (; frames < count && !cancel.IsCancellationRequested; frames++) world.Step(FrameSeconds);
        }
        else
        {
            log.Info("Running headless until stopped (Ctrl+C).");
            var frameTicks = (long)(Stopwatch.Frequency * FrameSeconds);
            long next = Stopwatch.GetTimestamp();
            while (!cancel.IsCancellationRequested)
            {
                world.Step(FrameSeconds);
                frames++;
                next += frameTicks;
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            }
        }
        world.Quit();
        clock.Stop();

        string scenes = world.Scenes.BuildList.Count == 0 ? "no scenes in the build list" : $"{world.Scenes.BuildList.Count} scenes in the build list";
        _output.WriteLine(FormattableString.Invariant(
            $"Ran {frames} frames ({world.Time.GameTime:0.00} s of game time) in {clock.Elapsed.TotalMilliseconds:0} ms; {scenes}."));
        return 0;
    }

    private void StartFirstScene(World world)
    {
        if (_options.SceneName is { } name)
        {
            world.Scenes.LoadAsync(name, additive: false);
            return;
        }
        if (world.Scenes.BuildList.Count > 0) world.Scenes.LoadAsync(0, additive: false);
    }
}
