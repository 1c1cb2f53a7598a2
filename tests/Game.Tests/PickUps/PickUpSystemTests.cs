/*
 * Exercises the pick-up system's random draws, mostly by setting each chance either to 1, which
 * passes for sure, or to Never, which practically cannot, so that the outcome is fixed. Kills go
 * in through OnEnemyDeath and may lay a pick-up under the system; GetImprovement only names a
 * template and lays nothing. Both routes respect CanSpawnEffect, which goes down when an effect
 * drops and comes back only after that effect is over. Chances and templates are changed in the
 * rig's callback before Start, or on the live Settings between calls. Run counts real seconds,
 * whatever the time scale.
 */
using System.Numerics;
using Engine;
using Game.Tests.UI;

namespace Game.Tests.PickUps;

/// <summary>
/// The pick-up system on its own: the chance rule, what a kill drops, the improvement candidates, the one
/// flag that keeps timed effects to one at a time, the drone, and the life of a pick-up on the ground.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PickUpSystemTests
{
    private const int Never = PickUpRig.Never;

    public static TheoryData<int, int> Chances => new()
    {
        // probability N, passes expected in 18,000 tests (one in N - 1; 2 or less always passes)
        { 10, 2000 }, { 25, 750 }, { 3, 9000 }, { 2, 18000 }, { 1, 18000 }, { 0, 18000 },
    };

    [Theory]
    [MemberData(nameof(Chances))]
    public void A_probability_of_N_passes_one_time_in_N_minus_one(int probability, int expected)
    {
        // The rig is not started: the chance test is called directly and needs no running fight.
        using var rig = new PickUpRig();
        int passed = 0;
        for (int i = 0; i < 18000; i++)
        {
            if (rig.System.CheckPickUpSpawn(probability)) passed++;
        }
        // About five standard deviations either side; one in N would land well outside.
        int slack = expected == 18000 ? 0 : (int)(5f * MathF.Sqrt(expected));
        // For N = 3 the slack is 474, so 8526 to 9474 passes are accepted, where one in three
        // would give about 6000. When all 18,000 must pass there is no slack.
        Assert.InRange(passed, expected - slack, expected + slack);
    }

    /// <summary>
    /// The pick-up chance is tested first and gates the rest; then come weapon, piercing, bouncing
    /// and drone, and the first to pass decides. Bouncing stays at Never throughout. In the third
    /// row the first kill lays piercing, which blocks effects, so the other eleven kills lay
    /// nothing.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string> Drops => new()
    {
        // case, PickUpProbability, NewWeaponProbability, PiercingProbability, DroneProbability, what 12 kills leave lying
        { "weapon always", 1, 1, 1, 1, "weapon x12" },
        { "nothing passes the first test", Never, 1, 1, 1, "" },
        { "effects only: one, then none while it lies", 1, Never, 1, 1, "Piercing" },
        { "piercing never: the drone comes third", 1, Never, Never, 1, "Drone" },
        { "no test of the effects passes", 1, Never, Never, Never, "" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void What_a_kill_drops_follows_the_chance_tests_in_order(string @case, int pickUp, int weapon, int piercing, int drone, string expected)
    {
        _ = @case;
        using var rig = new PickUpRig(r =>
        {
            r.Settings.PickUpProbability = pickUp;
            r.Settings.NewWeaponProbability = weapon;
            r.Settings.PiercingProbability = piercing;
            r.Settings.DroneProbability = drone;
        }).Start();
        for (int i = 0; i < 12; i++) rig.Kill(new Vector3(i * 3f + 20f, 0f, 5f));

        var lying = rig.Lying();
        // Weapons are counted, not named, because either of the two templates may be drawn;
        // effects are listed by name.
        int weapons = lying.Count(p => p is WeaponPickUpBehaviour);
        string seen = weapons > 0 ? $"weapon x{weapons}" : string.Join(",", lying.Select(p => p.Name));
        Assert.Equal(expected, seen);
        Assert.Equal(!lying.OfType<EffectPicUp>().Any(), rig.System.CanSpawnEffect);
        Assert.All(lying, p => Assert.Same(rig.System.Transform, p.Transform.Parent));
    }

    [Fact]
    public void A_drop_lies_where_the_enemy_fell_and_a_copy_that_has_gone_is_used_again()
    {
        using var rig = new PickUpRig(r =>
        {
            r.Settings.PickUpProbability = 1;
            r.Settings.NewWeaponProbability = 1;
            // With only the pistol left, each drop asks for the same template, so the reuse of its
            // copy can be seen.
            r.Settings.WeaponPickUpBehaviours.RemoveAt(1);
        }).Start();
        var at = new Vector3(25f, 0f, 4f);
        rig.Kill(at);
        var first = Assert.Single(rig.Lying());
        Assert.Equal(at, first.Transform.Position);

        first.SceneObject.SetActive(false);
        var elsewhere = new Vector3(-25f, 0f, 8f);
        rig.Kill(elsewhere);
        var again = Assert.Single(rig.Lying());
        Assert.Same(first, again);
        Assert.Equal(elsewhere, again.Transform.Position);
        Assert.Single(rig.Made());

        // The first copy is lying again, so it cannot be taken for this kill and a second one has
        // to be made.
        rig.Kill(at);
        Assert.Equal(2, rig.Made().Count);
        Assert.True(again.IsAlive);
    }

    [Fact]
    public void An_empty_weapon_list_drops_and_offers_no_weapon_and_says_so_once()
    {
        using var rig = new PickUpRig(r =>
        {
            r.Settings.PickUpProbability = 1;
            r.Settings.NewWeaponProbability = 1;
            r.Settings.IncreaseDamageProbability = 1;
            r.Settings.WeaponPickUpBehaviours.Clear();
        }).Start();
        // Five kills all reach the empty list, since both chances before it pass, yet the log may
        // hold only a single error.
        for (int i = 0; i < 5; i++) rig.Kill(new Vector3(20f, 0f, i));

        Assert.Empty(rig.Lying());
        var error = Assert.Single(rig.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith(PickUpSystem.EmptyWeaponsError, error.Message);
        Assert.Contains("TestPickUps", error.Message);
        // The weapon test passes but has nothing to give, so the draw goes on to the next test.
        Assert.Same(rig.Settings.IncreaseDamageTemplate, rig.System.GetImprovement());
    }

    [Fact]
    public void While_an_effect_lies_in_the_world_kills_drop_only_weapons_and_no_effect_is_offered()
    {
        using var rig = new PickUpRig(r =>
        {
            r.Settings.PickUpProbability = 1;
            r.Settings.PiercingProbability = 1;
            r.Settings.BouncingProbability = 1;
            r.Settings.DroneProbability = 1;
        }).Start();
        // The weapon chance is still at Never, so this kill falls through to piercing, the first
        // effect tested.
        rig.Kill(new Vector3(20f, 0f, 0f));
        var piercing = Assert.IsType<EffectPicUp>(Assert.Single(rig.Lying()));
        Assert.Equal(EffectType.Piercing, piercing.Type);
        Assert.False(rig.System.CanSpawnEffect);

        // At 3 a weapon passes one time in two, so 40 kills without one has a chance of about one
        // in a million million; a kill that fails the test drops nothing while the effect lies.
        rig.Settings.NewWeaponProbability = 3;
        for (int i = 0; i < 40; i++) rig.Kill(new Vector3(-20f, 0f, i));
        Assert.Single(rig.Lying(), p => p is EffectPicUp);
        Assert.Contains(rig.Lying(), p => p is WeaponPickUpBehaviour);
        // Piercing, bouncing and drone would all pass at 1 but are blocked. About half of the
        // passes give no weapon either, and the draw then starts another pass, so all 200 calls
        // must still end in a weapon.
        for (int i = 0; i < 200; i++)
        {
            var candidate = rig.System.GetImprovement();
            Assert.IsType<WeaponPickUpBehaviour>(candidate);
        }
    }

    [Fact]
    public void An_untouched_effect_vanishes_after_its_delay_and_effects_come_back_one_effect_duration_of_real_time_later()
    {
        using var rig = new PickUpRig(r =>
        {
            r.Settings.PickUpProbability = 1;
            r.Settings.PiercingProbability = 1;
        }).Start();
        rig.Kill(new Vector3(20f, 0f, 0f));
        var piercing = Assert.Single(rig.Lying());
        var disabled = new List<BasePickUpBehaviour>();
        piercing.OnPickUpDisabled += disabled.Add;
        Assert.Equal(60f, piercing.DisableDelay);

        // Game time counts for the pick-up: at half speed its 60 s take 120 s of real time.
        rig.World.Time.TimeScale = 0.5f;
        // 119.8 s of real time is 59.9 s of game time, just short of the 60 s delay.
        rig.Run(119.8f);
        Assert.True(piercing.SceneObject.IsSelfActive);
        rig.W.Test.StepUntil(() => !piercing.SceneObject.IsSelfActive, 30, "the pick-up vanishes");
        Assert.True(piercing.IsAlive);
        Assert.Equal(new[] { piercing }, disabled);

        // Real time counts for the flag: 12 s whatever the time scale.
        Assert.False(rig.System.CanSpawnEffect);
        // The block outlasts the pick-up: it still holds 11.8 s after the vanishing and is gone by
        // 12.2 s, although the effect was never applied.
        rig.Run(PickUpRig.EffectSeconds - 0.2f);
        Assert.False(rig.System.CanSpawnEffect);
        rig.Run(0.4f);
        Assert.True(rig.System.CanSpawnEffect);
    }

    [Fact]
    public void A_copy_taken_and_laid_again_lies_its_whole_delay_from_the_new_laying()
    {
        using var rig = new PickUpRig().Start();
        var heal = rig.Place(rig.Stat("Heal", PickUpType.Healing, 1f), new Vector3(20f, 0f, 0f));
        Assert.True(heal.SceneObject.IsActive);
        rig.Run(30f);
        heal.SceneObject.SetActive(false);
        heal.SceneObject.SetActive(true);

        // The first laying's clock is gone: 60 s more, not the 30 s it had left.
        rig.Run(heal.DisableDelay - 0.2f);
        Assert.True(heal.SceneObject.IsSelfActive);
        rig.Run(0.4f);
        Assert.False(heal.SceneObject.IsSelfActive);
        // A copy that ran out by itself must also get a fresh delay when laid again; 60.2 s later
        // it is gone once more.
        heal.SceneObject.SetActive(true);
        rig.Run(heal.DisableDelay + 0.2f);
        Assert.False(heal.SceneObject.IsSelfActive);
    }

    /// <summary>
    /// In rows with two names both tests pass for sure, so the result shows which is tested first;
    /// the rows chain damage before rate, rate before weapon and weapon before piercing.
    /// </summary>
    public static TheoryData<string, string> Improvements => new()
    {
        // which tests can pass, the candidate expected first (in the order heal, health, damage, rate, weapon, effects)
        { "Heal,Damage", "Heal" },
        { "Damage,Fire Rate", "Damage" },
        { "Fire Rate,Weapon", "Fire Rate" },
        { "Weapon,Piercing", "Weapon" },
        { "Bouncing,Drone", "Bouncing" },
        { "Drone", "Drone" },
    };

    [Theory]
    [MemberData(nameof(Improvements))]
    public void The_first_test_that_passes_gives_the_candidate_and_nothing_is_spawned(string open, string expected)
    {
        using var rig = new PickUpRig(r =>
        {
            var s = r.Settings;
            foreach (var name in open.Split(','))
            {
                // A name with no case here opens nothing, so a new name in the table needs its own
                // case.
                switch (name)
                {
                    case "Heal": s.HealingPickUpProbability = 1; break;
                    case "Damage": s.IncreaseDamageProbability = 1; break;
                    case "Fire Rate": s.IncreaseAttackFrequencyProbability = 1; break;
                    case "Weapon": s.NewWeaponProbability = 1; break;
                    case "Piercing": s.PiercingProbability = 1; break;
                    case "Bouncing": s.BouncingProbability = 1; break;
                    case "Drone": s.DroneProbability = 1; break;
                }
            }
        }).Start();

        var candidate = rig.System.GetImprovement()!;
        Assert.Equal(expected, candidate is WeaponPickUpBehaviour ? "Weapon" : candidate.Name);
        // Made counts inactive copies too, so not even a hidden one was created, and naming an
        // effect as candidate does not take up the one allowed effect.
        Assert.Empty(rig.Made());
        Assert.True(rig.System.CanSpawnEffect);
    }

    [Fact]
    public void Settings_where_no_test_can_pass_stop_after_a_bound_and_offer_the_first_template_with_one_error()
    {
        using var rig = new PickUpRig().Start();

        Assert.Same(rig.Settings.HealingTemplate, rig.System.GetImprovement());
        // The second draw exhausts its passes as well and must give the same template without
        // adding another error to the log.
        Assert.Same(rig.Settings.HealingTemplate, rig.System.GetImprovement());
        var error = Assert.Single(rig.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"{PickUpSystem.MaxImprovementPasses} passes", error.Message);
        Assert.Contains("Heal", error.Message);
    }

    [Fact]
    public void With_nothing_that_could_be_offered_the_draw_gives_none()
    {
        using var rig = new PickUpRig(r =>
        {
            var s = r.Settings;
            // The fallback to a first template has nothing to pick here, so the draw must give
            // null.
            s.HealingTemplate = s.IncreaseHealthTemplate = s.IncreaseDamageTemplate = s.IncreaseAttackFrequencyTemplate = null;
            s.PiercingTemplate = s.BouncingTemplate = s.DronePickUpTemplate = null;
            s.WeaponPickUpBehaviours.Clear();
        }).Start();
        Assert.Null(rig.System.GetImprovement());

        // Settings may also be taken away from a running system: the draw gives null and a kill
        // makes nothing.
        rig.System.Settings = null;
        Assert.Null(rig.System.GetImprovement());
        rig.Kill(new Vector3(20f, 0f, 0f));
        Assert.Empty(rig.Made());
    }

    [Fact]
    public void A_touched_drone_pick_up_keeps_effects_blocked_until_the_drone_leaves()
    {
        using var rig = new PickUpRig(r =>
        {
            r.Settings.PickUpProbability = 1;
            r.Settings.DroneProbability = 1;
        }).Start();
        rig.Kill(new Vector3(3f, 0f, 2f));
        var pickUp = Assert.IsType<EffectPicUp>(Assert.Single(rig.Lying()));

        rig.WalkOver(pickUp);
        Assert.False(pickUp.SceneObject.IsSelfActive);
        var drone = Assert.Single(rig.System.SceneObject.GetComponentsBelow<DroneBehaviour>());
        Assert.Equal(new Vector3(3f, PickUpSystem.DroneHeight, 2f), drone.Transform.Position);
        Assert.Equal(drone.Duration, pickUp.EffectDuration);
        // The effects panel counts the drone's lifetime down, not the pick-up's authored 0.
        Assert.Equal(1, rig.Fight.Hud.Effects.RunningCountdowns);
        Assert.Equal(drone.Duration, float.Parse(rig.Fight.Hud.EffectsText.Text, System.Globalization.CultureInfo.InvariantCulture), 0.1f);

        // Effects wait for the drone through its whole service and its climb out (the pick-up's own end
        // re-allows nothing), and come back the moment it switches off.
        rig.Run(drone.Duration + 1f);
        // One second past its service the drone is still climbing out, so it is active and the
        // block holds.
        Assert.True(drone.SceneObject.IsActive);
        Assert.False(rig.System.CanSpawnEffect);
        rig.Run(DroneBehaviour.LeaveDuration + 0.5f);
        Assert.False(drone.SceneObject.IsActive);
        Assert.True(rig.System.CanSpawnEffect);

        // The next drone reuses the one that left.
        rig.Kill(new Vector3(-3f, 0f, 2f));
        rig.WalkOver(Assert.Single(rig.Lying()));
        // Inactive drones are searched too, so a second instance would fail the check.
        Assert.Same(drone, Assert.Single(rig.System.SceneObject.GetComponentsBelow<DroneBehaviour>(includeInactive: true)));
        Assert.True(drone.SceneObject.IsActive);
    }

    /// <summary>
    /// A chosen drone differs from a dropped one: no pick-up was laid, so the block was never set,
    /// and the drone's flight does not set it, unlike piercing applied to the player, which does.
    /// </summary>
    [Fact]
    public void A_drone_chosen_as_an_improvement_flies_from_the_templates_place_and_leaves_effects_allowed()
    {
        using var rig = new PickUpRig().Start();
        var template = rig.Settings.DronePickUpTemplate!;
        template.Transform.Position = new Vector3(1f, 0.5f, -2f);

        rig.Player.ApplyPickUp(template);

        var drone = Assert.Single(rig.System.SceneObject.GetComponentsBelow<DroneBehaviour>());
        Assert.Equal(new Vector3(1f, PickUpSystem.DroneHeight, -2f), drone.Transform.Position);
        Assert.Equal(drone.Duration, template.EffectDuration);
        Assert.True(rig.System.CanSpawnEffect);
        Assert.Equal(0, rig.Fight.Hud.Effects.RunningCountdowns);
    }

    /// <summary>
    /// The turn is per frame and not scaled by time: six frames of 5 degrees make 30 at either
    /// frame length. A turn per second would differ fourfold between the two.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void A_weapon_pick_up_turns_its_model_by_its_rotation_every_frame_whatever_the_frame_time(float frame)
    {
        using var rig = new PickUpRig().Start();
        var weapon = rig.Place(rig.Settings.WeaponPickUpBehaviours[0], new Vector3(20f, 0f, 0f));
        Fields.Set(weapon, "_rotate", new Vector3(0f, 5f, 0f));
        weapon.SceneObject.SetActive(true);
        rig.W.Test.Step(6, frame);
        Assert.Equal(30f, weapon.Body!.LocalEuler.Y, 0.01f);
    }
}
