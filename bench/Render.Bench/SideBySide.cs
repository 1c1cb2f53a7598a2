/*
 * Benchmarks the desktop host by starting separate processes and comparing what they print or how
 * long they take. Render and Fight start this same executable with --child, which the entry
 * program dispatches to one measured loop, and read the frame rate from the child's output;
 * StartUp times whole processes instead. All three go through Run, which throws on a non-zero exit
 * code, so one failed child ends the benchmark before its summary. Each round adds its ratios to
 * lists that Summarise reduces at the end, and in every mode a ratio above 1 means our side was
 * the slower.
 */
using System.Diagnostics;
using System.Globalization;

namespace Render.Bench;

/// <summary>
/// Runs the measured programs as child processes, ours and the library's alternately (ABBA within each
/// pair of rounds), so a machine's changing load falls on both; reports each round and the spread.
/// </summary>
internal static class SideBySide
{
    /// <summary>
    /// Each ratio divides frame rates from the same round, so it compares runs made close together
    /// in time. At least one round is needed, because the summaries index into the collected
    /// ratios.
    /// </summary>
    public static void Render(TextWriter output, int rounds, int frames, string? shots)
    {
        output.WriteLine($"200 lit cubes at 540x960, {frames} frames a run, {rounds} rounds (fps; ratio = bare / ours)");
        output.WriteLine("  bare: Raylib-cs as it comes; bare+heap: the same with our C heap settings (see NativeHeap)");
        var ratios = new List<double>();
        var heapRatios = new List<double>();
        string framesText = frames.ToString(CultureInfo.InvariantCulture);
        string[] sides = { "bare", "bare-heap", "ours" };
        for (int round = 0; round < rounds; round++)
        {
            var fps = new Dictionary<string, double>();
            // Alternate the order so a drift in the machine's load does not always fall on one side.
            for (int k = 0; k < sides.Length; k++)
            {
                // Even rounds walk the array forwards and odd ones backwards: in round 1, k = 0
                // gives index 3 - 1 - 0 = 2, so ours runs first. The middle side keeps its place
                // in both orders.
                string side = sides[round % 2 == 0 ? k : sides.Length - 1 - k];
                // What follows --child is positional: the side, the frame count, then the optional
                // picture path. The path does not include the round, so a side is given the same
                // file every time.
                var args = shots is null ? new[] { "--child", side, framesText } : new[] { "--child", side, framesText, Path.Combine(Path.GetFullPath(shots), side + ".png") };
                fps[side] = Fps(Child(args));
            }
            double bare = fps["bare"], heap = fps["bare-heap"], ours = fps["ours"];
            // These are frame rates, so bare goes on top: 1200 fps bare against 1000 fps ours
            // gives 1.20.
            ratios.Add(bare / ours);
            heapRatios.Add(heap / ours);
            output.WriteLine(FormattableString.Invariant(
                $"  round {round + 1}: bare {bare,7:0.0} fps, bare+heap {heap,7:0.0} fps, ours {ours,7:0.0} fps; ratio {bare / ours:0.00}, with heap settings {heap / ours:0.00}"));
        }
        Summarise(output, "ratio bare / ours", ratios);
        Summarise(output, "ratio bare+heap / ours", heapRatios);
    }

    /// <summary>Humanoids in the fight the <c>--fight</c> mode measures.</summary>
    public const int FightCharacters = 100;

    /// <summary>
    /// Follows the same steps as Render with two sides, so a pair of rounds runs bare, ours, ours,
    /// bare. The children are passed the frame count and picture path but not the number of
    /// humanoids, which only fills in the heading here.
    /// </summary>
    public static void Fight(TextWriter output, int rounds, int frames, string? shots)
    {
        output.WriteLine($"The meadow arena with {FightCharacters} humanoids at 540x960, {frames} frames a run, {rounds} rounds (fps; ratio = bare / ours)");
        output.WriteLine("  bare: a frozen frame of the same meshes, one DrawMesh each; ours: the game running (world, animation, HUD, particles, shadows)");
        var ratios = new List<double>();
        string framesText = frames.ToString(CultureInfo.InvariantCulture);
        string[] sides = { "bare-fight", "ours-fight" };
        for (int round = 0; round < rounds; round++)
        {
            var fps = new Dictionary<string, double>();
            for (int k = 0; k < sides.Length; k++)
            {
                string side = sides[round % 2 == 0 ? k : sides.Length - 1 - k];
                var args = shots is null ? new[] { "--child", side, framesText } : new[] { "--child", side, framesText, Path.Combine(Path.GetFullPath(shots), side + ".png") };
                fps[side] = Fps(Child(args));
            }
            double bare = fps["bare-fight"], ours = fps["ours-fight"];
            ratios.Add(bare / ours);
            output.WriteLine(FormattableString.Invariant($"  round {round + 1}: bare {bare,7:0.0} fps, ours {ours,7:0.0} fps; ratio {bare / ours:0.00}"));
        }
        Summarise(output, "ratio bare / ours", ratios);
    }

    public static void StartUp(TextWriter output, int rounds, string? gamePath)
    {
        string game = gamePath is null ? GameProgram() : Path.GetFullPath(gamePath);
        // Checked before any process starts, so a wrong path is reported in full rather than as a
        // failed launch.
        if (!File.Exists(game)) throw new FileNotFoundException($"No game program at {game}", game);
        output.WriteLine($"Game: {game}");
        // The process id keeps benches running at the same time from sharing a preferences file,
        // while all the game's runs within one bench do share it.
        string prefs = Path.Combine(Path.GetTempPath(), $"zestra-start-bench-{Environment.ProcessId}.json");
        output.WriteLine($"Start-up, process start to exit after one frame, {rounds} rounds (ms; ratio = ours / hello world)");
        // One untimed run of each first: the game's builds its UI atlas cache and start-up profile, and
        // every program's files are in the page cache, as on any start after the first.
        Time(game, "--frames", "1", "--fps", "0", "--prefs", prefs);
        Time(game, "--headless", "--frames", "1", "--prefs", prefs);
        Time(Self, "--child", "hello-window");
        Time(Self, "--child", "hello-console");
        var window = new List<double>();
        var headless = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            // The zeros only satisfy the compiler: Order yields both true and false, so both
            // branches run and all four times are set before the ratios are taken.
            double hello = 0, ours = 0, console = 0, oursHeadless = 0;
            foreach (bool oursFirst in Order(round))
            {
                if (oursFirst)
                {
                    ours = Time(game, "--frames", "1", "--fps", "0", "--prefs", prefs);
                    oursHeadless = Time(game, "--headless", "--frames", "1", "--prefs", prefs);
                }
                else
                {
                    hello = Time(Self, "--child", "hello-window");
                    console = Time(Self, "--child", "hello-console");
                }
            }
            // These are times, so ours goes on top, the reverse of the frame-rate ratios: 300 ms
            // against 200 ms gives 1.50.
            window.Add(ours / hello);
            headless.Add(oursHeadless / console);
            output.WriteLine(FormattableString.Invariant(
                $"  round {round + 1}: window ours {ours,6:0} ms, hello {hello,6:0} ms, ratio {ours / hello:0.00}; headless ours {oursHeadless,5:0} ms, hello {console,5:0} ms, ratio {oursHeadless / console:0.00}"));
        }
        File.Delete(prefs);
        Summarise(output, "window ratio ours / hello", window);
        Summarise(output, "headless ratio ours / hello", headless);
    }

    /// <summary>
    /// Has to be the bench's own executable, since the children it starts are selected by the
    /// --child argument.
    /// </summary>
    private static string Self => Environment.ProcessPath ?? throw new InvalidOperationException("The bench cannot find its own program.");

    /// <summary>The game's program built beside this one (the bench references it).</summary>
    private static string GameProgram()
    {
        string name = OperatingSystem.IsWindows() ? "ZestraArena.exe" : "ZestraArena";
        string path = Path.Combine(AppContext.BaseDirectory, name);
        if (!File.Exists(path)) throw new FileNotFoundException($"The game's program is not beside the bench: {path}", path);
        return path;
    }

    /// <summary>
    /// False stands for the hello worlds and true for the game, so rounds 0 and 1 together run
    /// hello, ours, ours, hello.
    /// </summary>
    private static bool[] Order(int round) => round % 2 == 0 ? new[] { false, true } : new[] { true, false };

    private static string Child(params string[] args) => Run(Self, args, out _);

    private static double Time(string program, params string[] args)
    {
        Run(program, args, out var elapsed);
        return elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Starts the program, waits for it to exit and returns its standard output. The clock starts
    /// just before the launch and is read after the exit, so the elapsed time covers loading,
    /// running and shutting down.
    /// </summary>
    private static string Run(string program, string[] args, out TimeSpan elapsed)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang, with the child blocked on a full error pipe
        // and this side waiting for output.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        elapsed = clock.Elapsed;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} exited with {process.ExitCode}: {stderr.Result}{stdout}");
        return stdout;
    }

    /// <summary>
    /// Takes the first line that starts with "fps ", so "fps 812.5" gives 812.5 and other output is
    /// ignored. A carriage return left by the split is accepted as trailing white space. Output
    /// without such a line throws, so a missing figure never enters a ratio as zero.
    /// </summary>
    private static double Fps(string childOutput)
    {
        foreach (var line in childOutput.Split('\n'))
        {
            if (line.StartsWith("fps ", StringComparison.Ordinal))
                return double.Parse(line.AsSpan(4), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"The child printed no frame rate: {childOutput}");
    }

    private static void Summarise(TextWriter output, string what, List<double> values)
    {
        var sorted = values.Order().ToArray();
        // An odd count takes the middle value and an even one the mean of the middle two: 1.0,
        // 1.1, 1.3, 1.4 gives (1.1 + 1.3) / 2 = 1.2.
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        output.WriteLine(FormattableString.Invariant($"{what}: median {median:0.00}, spread {sorted[0]:0.00} to {sorted[^1]:0.00}"));
    }
}
