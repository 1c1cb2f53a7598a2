using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Input;
using Engine.Scenes;
using Zestra.Core;

namespace Engine.Bench;

/// <summary>
/// A fight on the real content, headless: the first level played from its ready screen, the player
/// steered with the keys in a wide loop through the arena, and <see cref="FightSpawner"/> keeping a
/// crowd of the real walkers, runners and brutes (taken from a pool per template) chasing it. Four times a
/// second the enemy the player's aim has chosen, or else one on screen, is killed: it falls as a ragdoll,
/// bleeds, sinks and goes back to its pool, and a fresh one takes its place. The player cannot die, so the
/// fight goes on. One benchmark operation is one 1/60 s frame.
/// </summary>
[MemoryDiagnoser]
public class FightBench
{
    private const float FrameSeconds = MainFlowBench.FrameSeconds;

    [Params(100, 300, 2_000)]
    public int Enemies;

    /// <summary>With the player's weapons in play: the rifle firing at its target and about 100 projectiles in flight.</summary>
    [Params(false, true)]
    public bool Armed;

    private World _world = null!;
    private FightDriver _driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _driver) = Build(Enemies, Armed);
        for (int i = 0; i < WarmupFrames; i++) _driver.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Quit();

    [Benchmark]
    public void Frame() => _driver.Step();

    /// <summary>Long enough for the first deaths to be removed and their enemies to be taken again, and for the runtime to settle.</summary>
    public const int WarmupFrames = 1_800;

    /// <summary>Projectiles kept in flight in an armed fight.</summary>
    public const int ArmedInFlight = 100;

    /// <summary>
    /// What each of the volley's projectiles deals. At the weapons' own damage every hit and blast of a
    /// hundred projectiles kills, some 200 enemies a second, so about 600 ragdolls fall at once; at this
    /// much an enemy soaks many hits and the fight kills about 25 a second, a hard-fought wave's pace.
    /// </summary>
    public const float ArmedVolleyDamage = 0.02f;

    /// <summary>
    /// The first level, tapped into play, with <paramref name="enemies"/> enemies chasing the player; when
    /// <paramref name="armed"/>, the player switches to the rifle at its fastest and <see cref="FightVolley"/>
    /// keeps <see cref="ArmedInFlight"/> of the weapons' projectiles in the air.
    /// </summary>
    public static (World World, FightDriver Driver) Build(int enemies, bool armed = false, float volleyDamage = ArmedVolleyDamage)
    {
        var world = MainFlowBench.BuildPlayingEmpty();
        var level = world.Scenes.GetLoadedScene("Level_Meadow") ?? throw new InvalidOperationException("The first level is not loaded.");
        var library = world.RootContainer.Resolve<ContentLibrary>() ?? throw new InvalidOperationException("No content library.");
        var player = level.FindFirst<PlayerComponents>() ?? throw new InvalidOperationException("No player.");
        // The crowd never wins: the fight, not the result screen, is what is measured.
        player.HealthController!.IncreaseMaxHealh(1e9f);
        player.HealthController.Heal(1e9f);

        var holder = level.CreateObject("Fight Spawner");
        holder.SetActive(false);
        var spawner = holder.AddComponent<FightSpawner>();
        spawner.Count = enemies;
        spawner.Templates = new[]
        {
            library.LoadTemplate("templates/Enemy_Walker"), library.LoadTemplate("templates/Enemy_Walker"),
            library.LoadTemplate("templates/Enemy_Runner"), library.LoadTemplate("templates/Enemy_Brute"),
        };
        FightVolley? volley = null;
        if (armed)
        {
            var attack = player.AttackController ?? throw new InvalidOperationException("The player has no attack controller.");
            attack.ChangeWeapon(Weapon.Riffle);
            // Gains far past the floor: the rifle fires as fast as it ever can.
            attack.UpdateAttackFrequencyMultiplier(100f);
            volley = holder.AddComponent<FightVolley>();
            volley.InFlight = ArmedInFlight;
            volley.Damage = volleyDamage;
            volley.Spawner = spawner;
            // Some 25 kills a second: about 210 dead sinking at once, a quarter of them (and the swing) a pool.
            spawner.DeadPerPool = 96;
        }
        holder.SetActive(true);
        return (world, new FightDriver(world, spawner, volley));
    }

    /// <summary>Median, 95th percentile, bytes per frame and the frame's parts at 100, 300 and 2,000 enemies.</summary>
    public static void Report(TextWriter output)
    {
        foreach (int count in new[] { 100, 300, 2_000 })
        {
            var (world, driver) = Build(count);
            string name = FormattableString.Invariant($"fight, {count} enemies chasing a moving player, 4 kills a second");
            QuickReport.Measure(output, name, _ => driver.Step(), warmup: WarmupFrames, frames: 1_200, timings: world.Timings);
            output.WriteLine(FormattableString.Invariant(
                $"{name}: {driver.Spawner.Kills} kills, {driver.Spawner.Taken} enemies taken from the pools, {driver.Spawner.Made} made, {driver.Spawner.Alive} alive"));
            world.Quit();
        }
    }

    /// <summary>
    /// The 300-enemy fight twice (`--fight-skins`): as it is, and with a skin blend always running (the next
    /// skin is chosen whenever a blend ends), so every setter that follows the blend writes every frame.
    /// </summary>
    public static void ReportSkins(TextWriter output)
    {
        foreach (bool blending in new[] { false, true })
        {
            var (world, driver) = Build(300);
            var skins = world.Scenes.FindFirst<SkinsManager>() ?? throw new InvalidOperationException("No skins manager.");
            int changes = 0;
            long firstChangeBytes = 0, laterChangeBytes = 0;
            Action<float> step = blending
                ? _ =>
                {
                    if (!skins.IsBlending)
                    {
                        // The change itself (its first blended value and every setter that follows the active skin).
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        skins.ChangeSkin(SkinsManager.SkinChangeProcessType.Incremental);
                        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                        if (changes++ == 0) firstChangeBytes = bytes;
                        else laterChangeBytes += bytes;
                    }
                    driver.Step();
                }
                : _ => driver.Step();
            string name = blending ? "fight, 300 enemies, a skin blend always running" : "fight, 300 enemies, no skin blend";
            QuickReport.Measure(output, name, step, warmup: WarmupFrames, frames: 1_200, timings: world.Timings);
            if (blending)
            {
                // Over the warm-up and the measured frames alike: the first blend starts the routine every later one reuses.
                double perLater = changes > 1 ? (double)laterChangeBytes / (changes - 1) : 0;
                output.WriteLine(FormattableString.Invariant(
                    $"{name}: {changes} changes of skin, {skins.LerpTime} s a blend; the first change allocated {firstChangeBytes} bytes, each later one {perLater:0.#}"));
            }
            world.Quit();
        }
    }

    /// <summary>
    /// One case with its own warm-up and frame count (`--fight-one ENEMIES armed|unarmed [WARMUP FRAMES
    /// [VOLLEY_DAMAGE]] [--alloc]`): the figures, the kills and takes while measuring, and the bodies simulated at
    /// the end; with `--alloc`, as many frames again with the allocations sampled by type.
    /// </summary>
    public static void ReportOne(TextWriter output, int enemies, bool armed, int warmup, int frames, float volleyDamage = ArmedVolleyDamage, bool sample = false)
    {
        var (world, driver) = Build(enemies, armed, volleyDamage);
        string name = armed
            ? FormattableString.Invariant($"armed fight, {enemies} enemies, the rifle firing and {ArmedInFlight} projectiles kept in flight (volley damage {volleyDamage})")
            : FormattableString.Invariant($"fight, {enemies} enemies chasing a moving player, 4 kills a second");
        for (int i = 0; i < warmup; i++) driver.Step();
        int kills = driver.Spawner.Kills, taken = driver.Spawner.Taken, made = driver.Spawner.Made;
        QuickReport.Measure(output, name, _ => driver.Step(), warmup: 0, frames: frames, timings: world.Timings);
        double seconds = frames * FrameSeconds;
        string flying = driver.Volley is { } volley ? FormattableString.Invariant($", {volley.Flying} projectiles in flight") : "";
        output.WriteLine(FormattableString.Invariant(
            $"{name}: while measured {(driver.Spawner.Kills - kills) / seconds:0.#} kills a second, {driver.Spawner.Taken - taken} taken from the pools, {driver.Spawner.Made - made} made; at the end {world.Physics.BodyCount} bodies simulated, {driver.Spawner.Alive} alive{flying}, {world.Animation.UnposedLastFrame} of {world.Animation.ControllerCount} characters out of view and left unposed in the last frame"));
        if (sample)
        {
            using var sampler = new AllocationSampler();
            sampler.Start();
            for (int i = 0; i < frames; i++) driver.Step();
            sampler.Stop();
            sampler.Write(output, name, frames);
        }
        world.Quit();
    }

    /// <summary>The same figures for the armed fight at 300 and 2,000 enemies (`--fight-armed`).</summary>
    public static void ReportArmed(TextWriter output)
    {
        foreach (int count in new[] { 300, 2_000 })
        {
            ReportOne(output, count, armed: true, WarmupFrames, 1_200);
        }
    }
}

/// <summary>Steps the fight's world with the player steered in a loop: forward all the time, a turn to the right a quarter of each second.</summary>
public sealed class FightDriver
{
    private readonly World _world;
    private int _frame;

    public FightDriver(World world, FightSpawner spawner, FightVolley? volley = null)
    {
        _world = world;
        Spawner = spawner;
        Volley = volley;
    }

    public FightSpawner Spawner { get; }

    /// <summary>The volley of an armed fight; null when unarmed.</summary>
    public FightVolley? Volley { get; }

    public void Step()
    {
        var input = _world.Input;
        input.BeginFrame();
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, _frame % 60 < 15);
        _world.Step(MainFlowBench.FrameSeconds);
        _frame++;
    }
}
