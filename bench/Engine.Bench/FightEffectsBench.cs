using Engine.Scenes;

namespace Engine.Bench;

/// <summary>
/// The 300-enemy fight of <see cref="FightBench"/> twice (`--fight-effects`): as it is, and with every timed
/// effect running all the time. <see cref="EffectsKeeper"/> lays a piercing, a bouncing and a drone
/// pick-up at the player's feet whenever that effect is not running, so the player takes them by touch as
/// in play: the trigger, the effect timers, the effects panel's countdowns, the pick-up sound, the pick-up
/// system's drone launch (a drone taken again from the inactive ones), the drone's following, search and
/// bursts. A drone counts as running while it serves; as in play, where the next effect pick-up waits for
/// the drone to be gone, one on its way out is replaced only once it has left, so one drone is reused.
/// </summary>
public static class FightEffectsBench
{
    public const int Enemies = 300;

    /// <summary>Frames the allocation samples listen to (`--fight-effects --alloc`): enough for some hundred samples.</summary>
    public const int SampledFrames = 6_000;

    /// <summary>
    /// The fight without effects and with all three, and with <paramref name="parts"/> also with the drone
    /// alone and with piercing and bouncing alone; with <paramref name="sample"/>, what the allocations are.
    /// </summary>
    public static void Report(TextWriter output, bool parts = false, bool sample = false)
    {
        var runs = parts
            ? new[] { TimedEffects.None, TimedEffects.Drone, TimedEffects.Piercing | TimedEffects.Bouncing, TimedEffects.All }
            : new[] { TimedEffects.None, TimedEffects.All };
        foreach (var effects in runs) Run(output, Enemies, effects, sample);
        // Without enemies nothing is shot, hit or killed: what is left is the effects' own cost, the
        // pick-ups taken, the timers, the panel's countdowns, the drone's following, hover and search.
        Run(output, 0, TimedEffects.None, sample);
        Run(output, 0, TimedEffects.All, sample);
    }

    /// <summary>Measured frames: a minute of play, so every effect is taken again and a drone replaced inside it.</summary>
    public const int MeasuredFrames = 3_600;

    private static void Run(TextWriter output, int enemies, TimedEffects effects, bool sample)
    {
        var (world, driver) = FightBench.Build(enemies);
        EffectsKeeper? keeper = null;
        if (effects != TimedEffects.None)
        {
            keeper = driver.Spawner.SceneObject.AddComponent<EffectsKeeper>();
            keeper.Effects = effects;
        }
        string crowd = enemies == 0 ? "no enemies" : FormattableString.Invariant($"{enemies} enemies");
        string name = effects switch
        {
            TimedEffects.None => $"fight, {crowd}, no timed effect",
            TimedEffects.All => $"fight, {crowd}, the drone serving and piercing and bouncing running all the time",
            _ => $"fight, {crowd}, running all the time: {effects}",
        };
        // Counted from the measured frames only.
        int laidBefore = 0, dronesBefore = 0, killsBefore = 0;
        int frame = 0;
        QuickReport.Measure(output, name, _ =>
        {
            if (frame++ == FightBench.WarmupFrames)
            {
                laidBefore = keeper?.Laid ?? 0;
                dronesBefore = keeper?.Drones ?? 0;
                killsBefore = driver.Spawner.Kills;
            }
            driver.Step();
        }, warmup: FightBench.WarmupFrames, frames: MeasuredFrames, timings: world.Timings);
        output.WriteLine(FormattableString.Invariant($"{name}: {driver.Spawner.Kills - killsBefore} kills while measured"));
        if (keeper is not null)
        {
            output.WriteLine(FormattableString.Invariant(
                $"{name}: {keeper.Laid - laidBefore} pick-ups laid and {keeper.Drones - dronesBefore} drones launched while measured, {keeper.Laid} and {keeper.Drones} in all; ") +
                FormattableString.Invariant($"{keeper.FramesRunning} of {keeper.Frames} frames with every effect running"));
        }
        if (sample)
        {
            using var sampler = new AllocationSampler();
            sampler.Start();
            for (int i = 0; i < SampledFrames; i++) driver.Step();
            sampler.Stop();
            sampler.Write(output, name, SampledFrames);
        }
        world.Quit();
    }
}

/// <summary>Which timed effects <see cref="EffectsKeeper"/> keeps running.</summary>
[Flags]
public enum TimedEffects
{
    None = 0,
    Piercing = 1,
    Bouncing = 2,
    Drone = 4,
    All = Piercing | Bouncing | Drone,
}

/// <summary>Keeps the piercing, bouncing and drone effects running by laying their pick-ups under the player.</summary>
public sealed class EffectsKeeper : Behaviour
{
    private PlayerComponents? _player;
    private PickUpSystem? _system;
    private SceneObject? _piercing;
    private SceneObject? _bouncing;
    private SceneObject? _drone;
    private readonly List<DroneBehaviour> _drones = new();

    public TimedEffects Effects { get; set; } = TimedEffects.All;

    /// <summary>Pick-ups laid at the player's feet (each is taken in the next physics step).</summary>
    public int Laid { get; private set; }

    /// <summary>Drone pick-ups laid, each bringing a drone.</summary>
    public int Drones { get; private set; }

    public int Frames { get; private set; }

    /// <summary>Frames that began with piercing, bouncing and a serving drone all running.</summary>
    public int FramesRunning { get; private set; }

    protected override void OnActivated()
    {
        _player = World.Scenes.FindFirst<PlayerComponents>();
        _system = World.Scenes.FindFirst<PickUpSystem>();
        if (_system?.Settings is not { } settings) throw new InvalidOperationException("No pick-up system with settings.");
        _piercing = Copy(settings.PiercingTemplate);
        _bouncing = Copy(settings.BouncingTemplate);
        _drone = Copy(settings.DronePickUpTemplate);
    }

    protected override void OnFrame()
    {
        if (_player?.AttackController is not { } attack || _system is null) return;
        Frames++;
        bool piercing = (Effects & TimedEffects.Piercing) != 0, bouncing = (Effects & TimedEffects.Bouncing) != 0, drone = (Effects & TimedEffects.Drone) != 0;
        bool serving = DroneOut(out bool anyOut);
        if ((!piercing || attack.IsPiercing) && (!bouncing || attack.IsBouncing) && (!drone || serving)) FramesRunning++;
        if (piercing && !attack.IsPiercing) Lay(_piercing);
        if (bouncing && !attack.IsBouncing) Lay(_bouncing);
        if (drone && !anyOut && Lay(_drone)) Drones++;
    }

    /// <summary>Whether a drone serves; <paramref name="anyOut"/>: whether one is out at all, serving or leaving.</summary>
    private bool DroneOut(out bool anyOut)
    {
        _system!.SceneObject.GetComponentsBelow(_drones);
        bool serving = false;
        anyOut = false;
        for (int i = 0; i < _drones.Count; i++)
        {
            if (!_drones[i].SceneObject.IsActive) continue;
            anyOut = true;
            if (!_drones[i].IsLeaving) serving = true;
        }
        _drones.Clear();
        return serving;
    }

    /// <summary>The pick-up at the player's feet, switched on, unless it is already lying there untaken.</summary>
    private bool Lay(SceneObject? pickUp)
    {
        if (pickUp is null || pickUp.IsSelfActive) return false;
        pickUp.Transform.Position = _player!.Transform.Position;
        pickUp.SetActive(true);
        Laid++;
        return true;
    }

    /// <summary>An inactive copy of the template under the pick-up system, as the system's own drops lie.</summary>
    private SceneObject Copy(EffectPicUp? template)
    {
        if (template is null) throw new InvalidOperationException("A timed effect has no pick-up template.");
        var copy = World.Instantiate(template.SceneObject, _system!.Transform);
        copy.SetActive(false);
        return copy;
    }
}
