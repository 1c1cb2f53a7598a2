using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Where the time of a frame went: for each <see cref="FramePhase"/> and for the whole
/// <see cref="World.Step"/>, the last complete frame's time and a smoothed time (an exponential average
/// that gives the newest frame <see cref="Smoothing"/> of the weight), in <see cref="Stopwatch"/> ticks.
/// A frame cut short by an exception is not recorded. Recording allocates nothing.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>Weight of the newest frame in the smoothed times: about the last 10 frames count.</summary>
    public const double Smoothing = 0.1;

    private static readonly string[] Names =
    [
        "physics", "pointer", "first-frame hooks", "frame hooks", "navigation", "animation", "routines",
        "tweens", "after-frame hooks", "destruction", "scene operations", "stages",
    ];

    public static int PhaseCount => Names.Length;

    private readonly long[] _current = new long[Names.Length];
    private readonly long[] _last = new long[Names.Length];
    private readonly double[] _smoothed = new double[Names.Length];
    private long _frameStart;
    private long _mark;
    private long _lastFrame;
    private double _smoothedFrame;

    /// <summary>Where timestamps come from; tests replace it with a clock they move themselves.</summary>
    internal Func<long> Clock = Stopwatch.GetTimestamp;

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    public long LastTicks(FramePhase phase) => _last[(int)phase];

    public double SmoothedTicks(FramePhase phase) => _smoothed[(int)phase];

    public double LastMilliseconds(FramePhase phase) => ToMilliseconds(_last[(int)phase]);

    public double SmoothedMilliseconds(FramePhase phase) => ToMilliseconds(_smoothed[(int)phase]);

    /// <summary>The whole last frame, including what lies between the phases.</summary>
    public long LastFrameTicks => _lastFrame;

    public double SmoothedFrameTicks => _smoothedFrame;

    public double LastFrameMilliseconds => ToMilliseconds(_lastFrame);

    public double SmoothedFrameMilliseconds => ToMilliseconds(_smoothedFrame);

    /// <summary>Lower-case name of a phase, for reports.</summary>
    public static string NameOf(FramePhase phase) => Names[(int)phase];

    public static double ToMilliseconds(double ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Appends the smoothed frame and the phases that took 0.005 ms or more, as
    /// "frame 1.23 ms: physics 0.40, frame hooks 0.31, …" (milliseconds, invariant culture).
    /// </summary>
    public void AppendSummary(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var culture = CultureInfo.InvariantCulture;
        builder.Append(culture, $"frame {SmoothedFrameMilliseconds:0.00} ms");
        char separator = ':';
        for (int i = 0; i < Names.Length; i++)
        {
            double milliseconds = ToMilliseconds(_smoothed[i]);
            if (milliseconds < 0.005) continue;
            builder.Append(culture, $"{separator} {Names[i]} {milliseconds:0.00}");
            separator = ',';
        }
    }

    internal void BeginFrame()
    {
        Array.Clear(_current);
        _frameStart = _mark = Clock();
    }

    /// <summary>Charges the time since the previous mark (or the frame's start) to <paramref name="phase"/>.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = Clock();
        _current[(int)phase] += now - _mark;
        _mark = now;
    }

    internal void EndFrame()
    {
        _lastFrame = Clock() - _frameStart;
        bool first = Frames == 0;
        Array.Copy(_current, _last, _current.Length);
        for (int i = 0; i < _last.Length; i++)
            _smoothed[i] = first ? _last[i] : _smoothed[i] + (_last[i] - _smoothed[i]) * Smoothing;
        _smoothedFrame = first ? _lastFrame : _smoothedFrame + (_lastFrame - _smoothedFrame) * Smoothing;
        Frames++;
    }
}
