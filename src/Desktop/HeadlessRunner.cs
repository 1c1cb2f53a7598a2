using System.Diagnostics;
using Desktop.Rendering;
using Engine;

namespace Desktop;

/// <summary>
/// Runs the game world without a window: a fixed number of frames, or in real time until stopped. An
/// input script plays into the world's input as it would in the window (its pixels against the world's
/// screen size). However the run ends, even by an exception, it ends with the world's quit moment, so
/// progress is saved.
/// </summary>
public sealed class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    private readonly DesktopOptions _options;
    private readonly TextWriter _output;
    private readonly Action<World>? _setup;

    /// <param name="setup">Builds the world's content in code instead of opening the game's content (tests).</param>
    public HeadlessRunner(DesktopOptions options, TextWriter output, Action<World>? setup = null)
    {
        _options = options;
        _output = output;
        _setup = setup;
    }

    public int Run(CancellationToken cancel)
    {
        var script = _options.InputScriptPath is { } scriptPath ? InputScript.Load(scriptPath, InputBridge.IsKeyName) : null;
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var world = GameStart.CreateWorld(_options, log);
        Stopwatch clock;
        int frames;
        var tally = PlayTally.Attach(world);
        try
        {
            frames = Play(world, script, log, cancel, out clock);
        }
        catch
        {
            QuitAfterFault(world, log);
            throw;
        }
        world.Quit();
        clock.Stop();

        _output.WriteLine(FormattableString.Invariant(
            $"Ran {frames} frames ({world.Time.GameTime:0.00} s of game time) in {clock.Elapsed.TotalMilliseconds:0} ms; {GameStart.Scenes(world)}; {tally}."));
        return 0;
    }

    /// <summary>
    /// The quit moment of a run that is ending by an exception: it still saves; a fault of the quit itself
    /// is logged, so the exception that ended the run is the one reported.
    /// </summary>
    internal static void QuitAfterFault(World world, Log log)
    {
        try
        {
            world.Quit();
        }
        catch (Exception e)
        {
            log.Error("The quit after the fault failed too.", e);
        }
    }

    private int Play(World world, InputScript? script, Log log, CancellationToken cancel, out Stopwatch clock)
    {
        if (_setup is not null) _setup(world);
        else GameStart.OpenContent(world, _options);

        var player = script is null ? null : new InputScriptPlayer(script);
        var autoplayer = _options.Autoplay ? new Autoplayer() : null;
        var skinPicker = _options.Skin is int skin ? new SkinPicker(skin) : null;
        var input = new ScriptedInput();
        double elapsed = 0;
        void Frame()
        {
            elapsed += FrameSeconds;
            if (player is not null || autoplayer is not null)
            {
                player?.Advance(elapsed, input);
                autoplayer?.Advance(world, input);
                world.Input.BeginFrame();
                input.Apply(world.Input, world.Screen.Height);
                autoplayer?.Steer(world.Input);
            }
            world.Step(FrameSeconds);
            skinPicker?.Apply(world);
        }

        clock = Stopwatch.StartNew();
        int frames = 0;
        if (_options.Frames is int count)
        {
            for (; frames < count && !cancel.IsCancellationRequested; frames++) Frame();
        }
        else
        {
            log.Info("Running headless until stopped (Ctrl+C).");
            var frameTicks = _options.TargetFps > 0 ? (long)(Stopwatch.Frequency / (double)_options.TargetFps) : 0L;
            long next = Stopwatch.GetTimestamp();
            while (!cancel.IsCancellationRequested)
            {
                Frame();
                frames++;
                next += frameTicks;
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            }
        }
        return frames;
    }
}
