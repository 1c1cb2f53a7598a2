using System.Text;

namespace Engine.Bench;

/// <summary>Sums a world's per-part frame timings over measured frames and reports the mean of each part.</summary>
public sealed class FrameBreakdown
{
    private readonly long[] _ticks = new long[FrameTimings.PhaseCount];
    private long _frameTicks;
    private int _frames;

    /// <summary>Adds the frame the world has just run; allocates nothing.</summary>
    public void Add(FrameTimings timings)
    {
        for (int i = 0; i < _ticks.Length; i++) _ticks[i] += timings.LastTicks((FramePhase)i);
        _frameTicks += timings.LastFrameTicks;
        _frames++;
    }

    /// <summary>One line: the mean frame by the world's own clock, then each part that took a measurable time.</summary>
    public void Write(TextWriter output, string name)
    {
        if (_frames == 0) return;
        var line = new StringBuilder();
        line.Append(FormattableString.Invariant($"{name}, per part (mean): frame {Mean(_frameTicks):0.000} ms"));
        char separator = ':';
        for (int i = 0; i < _ticks.Length; i++)
        {
            if (Mean(_ticks[i]) < 0.0005) continue;
            line.Append(FormattableString.Invariant($"{separator} {FrameTimings.NameOf((FramePhase)i)} {Mean(_ticks[i]):0.000}"));
            separator = ',';
        }
        output.WriteLine(line.ToString());
    }

    /// <summary>The part's fraction of the mean frame (0 before any frame).</summary>
    public double Share(FramePhase phase) => _frameTicks == 0 ? 0.0 : _ticks[(int)phase] / (double)_frameTicks;

    private double Mean(long ticks) => FrameTimings.ToMilliseconds(ticks) / _frames;
}
