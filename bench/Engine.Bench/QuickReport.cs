using System.Diagnostics;

namespace Engine.Bench;

/// <summary>A fast, single-run report of median frame time, allocated bytes per frame and where the frame's time goes.</summary>
public static class QuickReport
{
    public static void Run(TextWriter output)
    {
        var world = BehaviourFrameBench.Build(10_000, 1_000);
        Measure(output, "10,000 behaviours + 1,000 routines", world.Step, timings: world.Timings);
    }

    /// <summary>Times <paramref name="step"/>; with <paramref name="timings"/>, also reports that world's parts of the frame and returns them.</summary>
    public static FrameBreakdown Measure(TextWriter output, string name, Action<float> step, int warmup = 300, int frames = 1_000, FrameTimings? timings = null)
    {
        var breakdown = new FrameBreakdown();
        for (int i = 0; i < warmup; i++) step(1f / 60f);
        var times = new double[frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            step(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (timings is not null) breakdown.Add(timings);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        output.WriteLine(FormattableString.Invariant(
            $"{name}: median {times[frames / 2]:0.000} ms, p95 {times[frames * 95 / 100]:0.000} ms, {allocated / (double)frames:0.#} bytes allocated per frame"));
        breakdown.Write(output, name);
        return breakdown;
    }
}
