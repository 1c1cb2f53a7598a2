/*
 * Wraps each measured program as a method that returns an exit code: 0 when it finishes, 2 for an
 * unknown name. Methods that measure a frame rate pass it through Report to standard output, while
 * the hello programs give no rate.
 */
using Raylib_cs;

namespace Render.Bench;

/// <summary>The programs the side-by-side runs measure, one a method.</summary>
internal static class Children
{
    public static int Bare(int frames, string? shot) => Report(BareLoop.Run(frames, shot));

    /// <summary>
    /// Differs from Bare only in configuring the heap, which comes before the window opens so that
    /// the run's own allocations fall under those settings.
    /// </summary>
    public static int BareWithHeapSettings(int frames, string? shot)
    {
        Desktop.NativeHeap.Configure();
        return Report(BareLoop.Run(frames, shot));
    }

    public static int Ours(int frames, string? shot) => Report(OursLoop.Run(frames, shot));

    public static int BareFight(int frames, string? shot) => Report(Render.Bench.BareFight.Run(SideBySide.FightCharacters, frames, shot));

    public static int OursFight(int frames, string? shot) => Report(CharacterField.Run(SideBySide.FightCharacters, frames, shot).FramesPerSecond);

    /// <summary>A window of the game's size that shows one frame and closes.</summary>
    public static int HelloWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "hello");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("Hello", 20, 20, 40, Color.DarkGray);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }

    public static int HelloConsole()
    {
        Console.WriteLine("Hello");
        return 0;
    }

    /// <summary>
    /// The message goes to standard error, leaving standard output without an fps line.
    /// </summary>
    public static int Unknown(string what)
    {
        Console.Error.WriteLine($"Unknown child '{what}'.");
        return 2;
    }

    /// <summary>
    /// Invariant formatting keeps the decimal point whatever the machine's culture: 59.94 prints as
    /// "fps 59.9".
    /// </summary>
    private static int Report(double fps)
    {
        Console.WriteLine(FormattableString.Invariant($"fps {fps:0.0}"));
        return 0;
    }
}
