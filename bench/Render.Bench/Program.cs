using System.Globalization;
using Render.Bench;

// Side-by-side measurements of the desktop host against Raylib-cs used directly (they need a display;
// under a virtual one, with LIBGL_ALWAYS_SOFTWARE=1):
//   Render.Bench [--rounds N] [--frames N] [--shots DIR]
//                                            200 lit cubes: a bare Raylib-cs loop against our renderer
//                                            (--shots saves each side's last frame, to compare by eye)
//   Render.Bench --startup [--rounds N] [--game PATH]
//                                            the game to its first frame against a one-frame window,
//                                            and headless against a console hello world (the game
//                                            built beside the bench, or a published one at PATH)
//   Render.Bench --fight [--rounds N] [--frames N] [--shots DIR]
//                                            the game's arena with 100 animated humanoids against a bare
//                                            Raylib-cs loop drawing a frozen frame of the same meshes
//   Render.Bench --characters N [--frames N] [--shots DIR]
//                                            the game (HUD, arena) with N animated humanoids in view,
//                                            uncapped: its run summary (fps, draw calls a frame) and
//                                            where the world step's time went
//   Render.Bench --live-fight [--enemies N] [--warm-up N] [--frames N] [--shots DIR]
//                                            the game autoplayed with N enemies chasing (100 unless
//                                            given) and 4 killed a second, uncapped: fps, draw calls and
//                                            the bytes the renderer and the host allocate a frame once warm
// The --child modes are the measured programs, which the two above start.
int rounds = 5, frames = 1500, enemies = 100, warmUp = 600;
int? characters = null;
bool startUp = false, fight = false, liveFight = false;
string? shots = null, game = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--child":
            return RunChild(args[++i], i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : frames, i + 2 < args.Length ? args[i + 2] : null);
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--startup": startUp = true; break;
        case "--fight": fight = true; break;
        case "--live-fight": liveFight = true; break;
        case "--enemies": enemies = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warm-up": warmUp = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--shots": shots = args[++i]; break;
        case "--game": game = args[++i]; break;
        case "--characters": characters = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: [--startup] [--fight] [--live-fight] [--enemies N] [--warm-up N] [--characters N] [--rounds N] [--frames N] [--shots DIR] [--game PATH]");
            return 2;
    }
}
if (characters is { } count)
{
    var phases = new PhaseTally(warmUpFrames: Math.Min(60, frames / 4));
    var summary = CharacterField.Run(count, frames, shots is null ? null : Path.Combine(shots, $"characters-{count}.png"),
        world => world.AddStage(Engine.FramePlace.EndOfFrame, phases));
    Console.WriteLine(FormattableString.Invariant($"{count} humanoids in view: {summary}"));
    Console.WriteLine(phases);
    Console.WriteLine(PerFrame(summary));
}
else if (liveFight)
{
    var (summary, what) = LiveFight.Run(enemies, warmUp, frames, shots is null ? null : Path.Combine(shots, "live-fight.png"));
    Console.WriteLine(FormattableString.Invariant($"{enemies} enemies chasing, {LiveFight.KillsPerSecond} killed a second, {warmUp} frames of warm-up: {summary}"));
    Console.WriteLine(what);
    Console.WriteLine(PerFrame(summary));
}
else if (startUp) SideBySide.StartUp(Console.Out, rounds, game);
else if (fight) SideBySide.Fight(Console.Out, rounds, frames, shots);
else SideBySide.Render(Console.Out, rounds, frames, shots);
return 0;

static string PerFrame(Desktop.RunSummary summary) => summary.MeasuredFrames == 0 ? "no frames measured" : string.Create(CultureInfo.InvariantCulture,
    $"once warm, a frame: renderer {summary.RenderAllocatedBytes / (double)summary.MeasuredFrames:0.##} bytes, host {summary.HostAllocatedBytes / (double)summary.MeasuredFrames:0.##} bytes, {summary.AverageDrawCalls:0.0} draw calls, {summary.FramesPerSecond:0.0} fps");

// Each child in its own method, so a hello world loads and compiles only what it uses.
static int RunChild(string what, int frames, string? shot) => what switch
{
    "bare" => Children.Bare(frames, shot),
    "bare-heap" => Children.BareWithHeapSettings(frames, shot),
    "ours" => Children.Ours(frames, shot),
    "bare-fight" => Children.BareFight(frames, shot),
    "ours-fight" => Children.OursFight(frames, shot),
    "hello-window" => Children.HelloWindow(),
    "hello-console" => Children.HelloConsole(),
    _ => Children.Unknown(what),
};
