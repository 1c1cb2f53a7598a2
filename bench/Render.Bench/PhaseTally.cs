using System.Globalization;
using System.Text;
using Engine;

namespace Render.Bench;

/// <summary>
/// Adds up the world's frame phases after a warm-up, so a run can say where its world step went (the
/// run summary's work a frame also holds the drawing).
/// </summary>
internal sealed class PhaseTally(int warmUpFrames) : IFrameStage
{
    private readonly double[] _milliseconds = new double[FrameTimings.PhaseCount];
    private int _seen;
    private int _counted;

    public void Run(World world)
    {
        // Runs last in the frame: its phases are in, but for the stages' own, which is the frame before's.
        if (++_seen <= warmUpFrames) return;
        var timings = world.Timings;
        for (int i = 0; i < _milliseconds.Length; i++) _milliseconds[i] += timings.LastMilliseconds((FramePhase)i);
        _counted++;
    }

    /// <summary>"world step 3.20 ms a frame (Physics 1.10, Animation 1.50, ...)", phases of at least 0.05 ms.</summary>
    public override string ToString()
    {
        if (_counted == 0) return "world step: no frames counted";
        double total = 0;
        foreach (var ms in _milliseconds) total += ms;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"world step {total / _counted:0.00} ms a frame (");
        bool first = true;
        for (int i = 0; i < _milliseconds.Length; i++)
        {
            double average = _milliseconds[i] / _counted;
            if (average < 0.05) continue;
            if (!first) text.Append(", ");
            first = false;
            text.Append(CultureInfo.InvariantCulture, $"{FrameTimings.NameOf((FramePhase)i)} {average:0.00}");
        }
        return text.Append(')').ToString();
    }
}
