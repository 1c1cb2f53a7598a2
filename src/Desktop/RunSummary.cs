/*
 * Gathers figures frame by frame during a window run and turns them into one printable line. Each
 * call to the builder's Add counts as one frame, adding to running sums and replacing the
 * last-frame counts. Build then divides the sums into averages and fills the record, which
 * ToString formats.
 */
using System.Diagnostics;
using System.Globalization;
using Desktop.Rendering;

namespace Desktop;

/// <summary>What a window run measured, printed as one line when it ends.</summary>
public sealed record RunSummary(
    int Frames,
    TimeSpan Elapsed,
    double AverageWorkMilliseconds,
    double AverageDrawCalls,
    int LastDrawCalls,
    int LastMeshes,
    int LastParticles,
    int LastUIItems,
    long RenderAllocatedBytes,
    int Width,
    int Height,
    int UploadedMeshes)
{
    /// <summary>What the host allocated outside the world's step and the drawing (input, sound, the window) after warm-up.</summary>
    public long HostAllocatedBytes { get; init; }

    /// <summary>Frames after warm-up, over which the allocation figures are counted.</summary>
    public int MeasuredFrames { get; init; }

    /// <summary>
    /// Zero elapsed time gives 0 instead of a division by zero; 600 frames in 10 s give 60.
    /// </summary>
    public double FramesPerSecond => Elapsed.TotalSeconds > 0 ? Frames / Elapsed.TotalSeconds : 0;

    /// <summary>What was played: waves reached, kills, coins and deaths (see <see cref="PlayTally"/>); empty when not counted.</summary>
    public string Play { get; init; } = "";

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark on every system.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Ran {Frames} frames in {Elapsed.TotalMilliseconds:0} ms at {Width}x{Height}: {FramesPerSecond:0.0} fps, " +
        $"{AverageWorkMilliseconds:0.00} ms of work a frame, {AverageDrawCalls:0.0} draw calls a frame " +
        $"(last frame: {LastDrawCalls} draw calls, {LastMeshes} meshes, {LastParticles} particles, {LastUIItems} UI items); " +
        $"renderer allocated {RenderAllocatedBytes} bytes after warm-up, the host {HostAllocatedBytes} ({MeasuredFrames} frames)" +
        $"{(Play.Length > 0 ? "; " + Play : "")}.");

    internal sealed class Builder
    {
        private long _drawCalls;
        /// <summary>
        /// In Stopwatch ticks, not TimeSpan ticks: Build converts them with Stopwatch.Frequency.
        /// </summary>
        private long _workTicks;
        private int _frames;
        private long _allocated, _hostAllocated;
        private int _measured;
        private int _lastDrawCalls, _lastMeshes, _lastParticles, _lastUI;

        public void Add(RenderStats stats, long workTicks, long allocated, long hostAllocated, bool measured)
        {
            _frames++;
            _drawCalls += stats.DrawCalls;
            _workTicks += workTicks;
            // Only allocations leave out the warm-up; work time and draw calls are summed for all
            // frames, so their averages include it.
            if (measured)
            {
                _allocated += allocated;
                _hostAllocated += hostAllocated;
                _measured++;
            }
            _lastDrawCalls = stats.DrawCalls;
            _lastMeshes = stats.MeshesDrawn;
            _lastParticles = stats.Particles;
            _lastUI = stats.UIItems;
        }

        /// <summary>
        /// The averages divide by the builder's own count of Add calls, while the frames argument
        /// feeds the frame rate. At a frequency of 10,000,000, 600,000 ticks over 20 frames are 60
        /// ms, so 3 ms a frame. Without any Add both averages are 0.
        /// </summary>
        public RunSummary Build(int frames, TimeSpan elapsed, int width, int height, int uploadedMeshes) => new(
            frames,
            elapsed,
            _frames > 0 ? _workTicks * 1000.0 / Stopwatch.Frequency / _frames : 0,
            _frames > 0 ? (double)_drawCalls / _frames : 0,
            _lastDrawCalls,
            _lastMeshes,
            _lastParticles,
            _lastUI,
            _allocated,
            width,
            height,
            uploadedMeshes)
        {
            HostAllocatedBytes = _hostAllocated,
            MeasuredFrames = _measured,
        };
    }
}
