using System.Globalization;
using System.Numerics;
using Content.Audio;
using Engine.Input;
using Engine.UI;

namespace Content.Tests.EndToEnd;

/// <summary>
/// The drone as a player meets it on the real content: dropped by a kill and walked over, or chosen from
/// the cards of a cleared wave; and the drops of a run following the seed it was started with.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DronePickUpTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);

    /// <summary>Chance values that (as good as) never pass: a draw from 1 to 2³¹ − 2 must give 1.</summary>
    private const int Never = int.MaxValue;

    /// <summary>Every kill drops a drone pick-up while effects are allowed, and nothing else.</summary>
    private static PickUpSystem DropOnlyDrones(GameRun run)
    {
        var system = run.Find<PickUpSystem>();
        var settings = system.Settings!;
        settings.PickUpProbability = 1;
        settings.NewWeaponProbability = Never;
        settings.PiercingProbability = Never;
        settings.BouncingProbability = Never;
        settings.DroneProbability = 1;
        return system;
    }

    private static readonly Key[] Square = { Key.UpArrow, Key.RightArrow, Key.DownArrow, Key.LeftArrow };

    /// <summary>Steps with the player walking a square, a side every second and a half, until <paramref name="condition"/> holds.</summary>
    private static void StepWalkingUntil(GameRun run, Func<bool> condition, string what, int maxFrames)
    {
        var input = run.World.Input;
        try
        {
            run.StepUntil(() =>
            {
                int side = run.Frames / 90 % Square.Length;
                for (int i = 0; i < Square.Length; i++) input.SetKey(Square[i], i == side);
                return condition();
            }, what, maxFrames);
        }
        finally
        {
            foreach (var key in Square) input.SetKey(key, false);
        }
    }

    private static float Seconds(TextLabel label) => float.Parse(label.Text, CultureInfo.InvariantCulture);

    [Fact]
    public void A_drone_pick_up_dropped_by_a_kill_and_walked_over_brings_a_drone_that_kills_while_the_panel_counts_its_lifetime_down()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var system = DropOnlyDrones(run);
        var player = run.Find<PlayerComponents>();
        var manager = run.Find<EnemiesManager>();
        run.StartUnarmed(ScreenCentre);
        player.HealthController!.IncreaseMaxHealh(1000f);
        player.HealthController.Heal(1000f);

        // One kill of the player's: the drop lies where the enemy fell, and blocks further effects.
        var victim = manager.Enemies[0];
        var fell = victim.Transform.Position;
        victim.GetDamage(fell + Vector3.UnitY, 1000f, isExplode: false);
        run.Step();
        var lying = system.SceneObject.GetComponentsBelow<EffectPicUp>();
        var pickUp = Assert.Single(lying);
        Assert.Equal(EffectType.Drone, pickUp.Type);
        Assert.True(Vector2.Distance(new(fell.X, fell.Z), new(pickUp.Transform.Position.X, pickUp.Transform.Position.Z)) < 0.5f);
        Assert.False(system.CanSpawnEffect);
        Assert.Empty(system.SceneObject.GetComponentsBelow<DroneBehaviour>());
        int killsBefore = manager.KilledEnemiesCount;

        var audio = run.World.Audio;
        var pickUpClip = GameSoundClips.Find(GameSoundClips.PickUp)!;
        int soundsBefore = audio.PlayCount(pickUpClip);
        PickUpTests.WalkOnto(run, player, pickUp);
        Assert.Equal(soundsBefore + 1, audio.PlayCount(pickUpClip));

        var drone = Assert.Single(system.SceneObject.GetComponentsBelow<DroneBehaviour>());
        Assert.Same(player, drone.Components);
        Assert.True(drone.Transform.Position.Y > 10f, $"the drone came in at {drone.Transform.Position.Y} m, not from above");
        // The pick-up now holds the drone's lifetime, and the panel counts that down.
        Assert.Equal(drone.Duration, pickUp.EffectDuration);
        var effects = run.Find<EffectsPanel>();
        var time = run.Component<TextLabel>("Effect Time");
        var fill = run.Component<Image>("Effect Fill");
        var shown = run.Component<CanvasGroup>("Effect");
        Assert.Equal(1, effects.RunningCountdowns);
        Assert.Same(pickUp.Sprite, fill.Sprite);

        run.Step(120);
        Assert.Equal(1f, shown.Alpha);
        float left = drone.Duration - 121 * GameRun.Frame;
        Assert.InRange(Seconds(time), left - 0.02f, left + 0.02f);
        Assert.InRange(fill.FillAmount, left / drone.Duration - 0.002f, left / drone.Duration + 0.002f);

        // The weapon is put away, so further kills are the drone's; the player keeps moving, as in play,
        // with the crowd at its heels.
        StepWalkingUntil(run, () => manager.KilledEnemiesCount > killsBefore, "the drone kills an enemy", maxFrames: 60 * 20);
        Assert.False(drone.IsLeaving);
        Assert.False(system.CanSpawnEffect);

        // Effects stay blocked through the drone's service and its climb, whatever time has passed.
        run.StepUntil(() => drone.IsLeaving, "the drone's lifetime ends", maxFrames: (int)(drone.Duration * 60f));
        Assert.Equal("0", time.Text);
        Assert.Equal(0f, fill.FillAmount);
        Assert.Equal(0, effects.RunningCountdowns);
        Assert.False(system.CanSpawnEffect);
        run.Step(60);
        Assert.True(drone.SceneObject.IsActive, "the drone switched off before its climb ended");
        Assert.False(system.CanSpawnEffect);
        run.StepUntil(() => shown.Alpha == 0f, "the effects panel fades out");

        run.StepUntil(() => !drone.SceneObject.IsActive, "the drone switches off", maxFrames: 60 * 4);
        Assert.True(system.CanSpawnEffect);
        run.AssertClean();
    }

    [Fact]
    public void A_drone_chosen_from_the_cards_comes_down_beside_the_player_and_kills_enemies_of_the_next_wave_without_blocking_effects()
    {
        using var run = new GameRun();
        var (player, manager, panel) = PickUpTests.ClearFirstWave(run);
        var system = run.Find<PickUpSystem>();
        var settings = system.Settings!;
        var template = settings.DronePickUpTemplate!;
        run.Step();
        // The wave's own offer, with the drone on its first card.
        Assert.True(panel.IsOffering);
        panel.Improvements[0].Open(template);
        run.StepUntil(() => panel.GetComponent<CanvasGroup>()!.Alpha == 1f, "the cards fade in");
        var audio = run.World.Audio;
        var chosenClip = GameSoundClips.Find(GameSoundClips.ImprovementChosen)!;
        int chosenBefore = audio.PlayCount(chosenClip);
        Assert.True(system.CanSpawnEffect);

        run.Tap(PickUpTests.CardCentre(panel, 0));
        Assert.Equal(chosenBefore + 1, audio.PlayCount(chosenClip));
        var drone = Assert.Single(system.SceneObject.GetComponentsBelow<DroneBehaviour>());
        Assert.Same(player, drone.Components);
        Assert.Equal(drone.Duration, template.EffectDuration);
        Assert.True(system.CanSpawnEffect, "a chosen drone must leave effects free to drop");
        Assert.Equal(0, run.Find<EffectsPanel>().RunningCountdowns);

        run.StepUntil(() => MathF.Abs(drone.Transform.Position.Y - drone.GroundOffset) < 0.05f, "the drone sinks to its hover height", maxFrames: 60 * 4);
        var flat = drone.Transform.Position - player.Transform.Position;
        Assert.InRange(new Vector2(flat.X, flat.Z).Length(), 0f, 4f);

        int killsBefore = manager.KilledEnemiesCount;
        run.StepUntil(() => manager.Enemies.Count > 0, "the next wave", maxFrames: 60 * 6);
        run.StepUntil(() => manager.KilledEnemiesCount > killsBefore, "the drone kills an enemy of the next wave", maxFrames: 60 * 25);
        Assert.False(drone.IsLeaving);
        run.AssertClean();
    }

    /// <summary>What the first wave's kills dropped: each pick-up's title and where it lies, in a fixed order.</summary>
    private static string[] FirstWaveDrops(int? seed)
    {
        using var run = new GameRun(seed: seed);
        run.StepUntilReady();
        var system = run.Find<PickUpSystem>();
        // One kill in two drops, half of them weapons: plenty of draws for two seeds to tell apart.
        system.Settings!.PickUpProbability = 3;
        system.Settings.NewWeaponProbability = 3;
        run.StartUnarmed(ScreenCentre);
        run.PressKey(Key.F7);
        run.PressKey(Key.F7);
        return system.SceneObject.GetComponentsBelow<BasePickUpBehaviour>()
            .Select(p => FormattableString.Invariant($"{p.Name} at ({p.Transform.Position.X:0.0}, {p.Transform.Position.Z:0.0})"))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    [Fact]
    public void The_seed_a_run_is_started_with_decides_its_drops()
    {
        var first = FirstWaveDrops(seed: 3);
        Assert.NotEmpty(first);
        Assert.Equal(first, FirstWaveDrops(seed: 3));
        Assert.NotEqual(first, FirstWaveDrops(seed: 4));
        Assert.NotEqual(first, FirstWaveDrops(seed: null));
    }
}
