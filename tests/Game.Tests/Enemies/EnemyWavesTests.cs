/*
 * Plays whole fights wave by wave and checks what EnemiesManager does between them. Fight builds a
 * rig with placed enemies as the first wave and lets the test add the later ones; the test then
 * starts the level, steps once, kills the wave and steps on until the next arrives. When
 * improvements are offered, Choose has to be called before the countdown begins. Frames last a
 * sixtieth of a second, so the four-second countdown takes about 240 of them. StepUntilWave relies
 * on the manager's enemy list being empty between waves.
 */
using System.Numerics;
using Content.Models;
using Game.Tests.UI;

namespace Game.Tests.Enemies;

/// <summary>
/// The waves after the authored first one: the wave-complete event, the reward step, the countdown, the
/// next wave's placement and pop-in, the stop on the player's death, and pooled bodies coming back clean.
/// The rig's stored wave count is 1, as a level scene stores it.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class EnemyWavesTests
{
    /// <summary>Pick-up settings whose draw always offers a heal, more maximum health and more damage.</summary>
    private static PickUpSystemSettings Offers(FightRig r)
    {
        // The stat templates hang under an inactive object, so they serve as patterns to copy and
        // take no part in the fight.
        var holder = r.Test.Inactive("Improvement Templates").Transform;
        PickUpBehaviour Stat(string name, PickUpType type)
        {
            var stat = r.World.CreateObject(name, holder).AddComponent<PickUpBehaviour>();
            Fields.Set(stat, "_name", name);
            Fields.Set(stat, "_type", type);
            Fields.Set(stat, "_value", 1f);
            return stat;
        }
        var settings = new PickUpSystemSettings
        {
            HealingPickUpProbability = 3, IncreaseHealthProbability = 2, PickUpProbability = int.MaxValue,
            HealingTemplate = Stat("Heal", PickUpType.Healing),
            IncreaseHealthTemplate = Stat("Max Health", PickUpType.IncreaseHealth),
            IncreaseDamageTemplate = Stat("Damage", PickUpType.IncreaseDamage),
            IncreaseDamageProbability = 2,
        };
        // Without these settings the rig has nothing to offer after a wave, and the countdown
        // starts without waiting for a choice.
        r.PickUps.Settings = settings;
        return settings;
    }

    /// <summary>Chooses the first card of the open improvement panel, as a tap would.</summary>
    private static void Choose(FightRig rig) => rig.Hud.CardButtons[0].Click();

    /// <summary>A fight whose first wave is one enemy, with the stored wave count of an authored level.</summary>
    private static FightRig Fight(Action<FightRig> waves, int firstWave = 1)
    {
        return new FightRig(r =>
        {
            // The enemies stand 2 apart in a row: the first at x = 0, the second at x = 2, both 4
            // ahead of the origin.
            for (int i = 0; i < firstWave; i++) r.FirstWaveEnemy(new Vector3(i * 2f, 0f, 4f));
            // The next wave is looked up by this count before it is raised, so a stored 1 makes
            // the first wave after the placed one the entry numbered 1.
            Fields.Set(r.Manager, "_wavesCount", 1);
            waves(r);
        });
    }

    /// <summary>Steps until the next wave is in; returns the frames it took.</summary>
    private static int StepUntilWave(FightRig rig, int maxFrames = 600)
    {
        // Looks before it steps, so a wave already present gives 0. Call it only after the last
        // wave has died, or it returns at once with the old enemies.
        for (int frames = 0; frames < maxFrames; frames++)
        {
            if (rig.Manager.Enemies.Count > 0) return frames;
            rig.Step();
        }
        throw new Xunit.Sdk.XunitException($"No wave within {maxFrames} frames.");
    }

    [Fact]
    public void Each_cleared_wave_raises_the_event_once_and_the_next_wave_comes_four_seconds_later_numbered_on_the_hud()
    {
        using var rig = Fight(r =>
        {
            // One template serves both waves; the level in each entry, not the template, decides
            // the health: 3 at level 1 and 10 at level 2.
            var walker = r.EnemyTemplate();
            r.AddWave(1, (walker, 2, 1));
            r.AddWave(2, (walker, 3, 2));
        });
        int completed = 0;
        rig.Manager.OnWaveComplete += () => completed++;
        rig.LevelManager.StartLevel();
        rig.Step();

        // wave asked for (the count before the increment), enemies, their health, the number shown after
        var expected = new (int Count, float Health, string Shown)[] { (2, 3f, "Wave: 2"), (3, 10f, "Wave: 3"), (3, 10f, "Wave: 4") };
        // The third pass asks for wave 3, which is not listed. The last wave comes again with
        // three enemies of level 2, while the number shown goes on to 4.
        for (int w = 0; w < expected.Length; w++)
        {
            rig.KillWave();
            rig.Step();
            Assert.Equal(w + 1, completed);
            Assert.True(rig.Manager.IsCountingDown);

            // Still empty 236 frames after the countdown was seen running, and the wave must
            // follow within 1 to 8 more, which puts it at about 240 frames, or four seconds.
            rig.Step(236);
            Assert.Empty(rig.Manager.Enemies);
            Assert.InRange(StepUntilWave(rig), 1, 8);

            // Checked a second time to show that the arrival of a wave does not raise the event
            // again.
            Assert.Equal(w + 1, completed);
            Assert.Equal(expected[w].Count, rig.Manager.Enemies.Count);
            Assert.All(rig.Manager.Enemies, e => Assert.Equal(expected[w].Health, e.Health));
            Assert.Equal(w + 2, rig.Manager.WavesCount);
            Assert.Equal(expected[w].Shown, rig.Hud.WaveText.Text);
            Assert.True(rig.Manager.IsSpawning);
        }
    }

    /// <summary>
    /// Two cases cannot open a choice, one for want of a panel and one for want of offers, and go
    /// straight to the countdown. "held" has both and waits.
    /// </summary>
    public static TheoryData<string> Choices => new() { "no panel", "nothing to offer", "held" };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_countdown_waits_for_a_choice_that_was_opened_and_for_nothing_else(string kind)
    {
        using var rig = Fight(r =>
        {
            r.AddWave(1, (r.EnemyTemplate(), 1, 1));
            if (kind != "nothing to offer") Offers(r);
            if (kind == "no panel") Fields.Set(r.Hud.Hub, "_improvementPanel", null);
        });
        rig.LevelManager.StartLevel();
        rig.Step();

        rig.KillWave();
        rig.Step();

        Assert.Equal(kind == "held", rig.Hud.Improvement.IsOffering);
        if (kind == "held")
        {
            Assert.False(rig.Manager.IsPlayerHasReward);
            // Ten seconds would be ample for a four-second countdown, so an empty field shows that
            // the open choice really holds it back.
            rig.Run(10f);
            Assert.False(rig.Manager.IsCountingDown);
            Assert.Empty(rig.Manager.Enemies);

            Choose(rig);
            rig.Step();
        }
        Assert.True(rig.Manager.IsPlayerHasReward);
        Assert.True(rig.Manager.IsCountingDown);
        Assert.Equal("3", rig.Hud.CountdownText.Text);
        // The count starts one step after the kill, or after the choice in the held case, so the
        // same range fits all three.
        Assert.InRange(StepUntilWave(rig), 237, 245);
    }

    [Fact]
    public void The_countdown_shows_three_to_zero_a_second_each_while_its_fill_runs_a_third_further_per_value()
    {
        using var rig = Fight(r => r.AddWave(1, (r.EnemyTemplate(), 1, 1)));
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.KillWave();
        rig.Step();
        Assert.Equal("3", rig.Hud.CountdownText.Text);
        Assert.Equal(0f, rig.Hud.CountdownFill.FillAmount);

        // frames into the countdown, text, fill (eased: three quarters of a range at half its second; the
        // last range, 0.99 to 1.32, shows as full)
        var samples = new (int Frame, string Text, float Fill)[]
        {
            (30, "3", 0.2475f), (57, "3", 0.3292f), (117, "2", 0.6592f), (150, "1", 0.9075f), (177, "1", 0.9892f), (182, "0", 1f), (237, "0", 1f),
        };
        int at = 0;
        foreach (var (frame, text, fill) in samples)
        {
            // Sample frames are counted from the start of the countdown, so only the difference
            // from the last one is stepped.
            rig.Step(frame - at);
            at = frame;
            Assert.Equal(text, rig.Hud.CountdownText.Text);
            // The fill moves fastest at the start of a value, by about 0.011 a frame, so the
            // tolerance allows for being roughly one frame off.
            Assert.InRange(rig.Hud.CountdownFill.FillAmount, fill - 0.012f, fill + 0.012f);
            if (frame > 30) Assert.True(rig.Hud.CountdownGroup.Alpha > 0.999f);
        }

        // This reaches frame 297, past the end at about 240, with time left for the group to fade
        // out.
        rig.Step(60);
        Assert.False(rig.Manager.IsCountingDown);
        Assert.Equal(0f, rig.Hud.CountdownGroup.Alpha);
    }

    public static TheoryData<int, int> Quotas => new()
    {
        // enemies in the wave, how many of them come ahead of the player
        { 1, 1 }, { 3, 1 }, { 5, 1 }, { 7, 2 }, { 10, 2 }, { 15, 3 }, { 100, 20 },
    };

    /// <summary>
    /// The fifth is rounded up, which also gives the minimum of one: 3 / 5 = 0.6 becomes 1, and 7 /
    /// 5 = 1.4 becomes 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Quotas))]
    public void A_fifth_of_a_wave_and_at_least_one_enemy_comes_ahead_of_the_player(int total, int forward)
    {
        Assert.Equal(forward, EnemiesManager.ForwardQuota(total));
    }

    [Fact]
    public void A_wave_comes_in_list_order_under_the_manager_its_first_fifth_ahead_of_the_player_all_facing_it_and_none_too_near()
    {
        using var rig = Fight(r =>
        {
            // Ten enemies in all, so the forward share is 10 / 5 = 2 and both are walkers. The
            // list order also fixes the health: the first four have 3, the other six 10.
            r.AddWave(1, (r.EnemyTemplate("Walker"), 4, 1), (r.EnemyTemplate("Brute"), 6, 2));
        });
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.KillWave();
        StepUntilWave(rig);

        var s = rig.SpawnSettings;
        var aim = rig.Aim.Transform;
        // The centre of the forward places is worked out from the aim, not from the player; the
        // minimum distance below is measured from the player.
        var ahead = aim.Position + aim.Forward * s.SpawnDistance;
        var player = rig.Player.Transform.Position;
        var enemies = rig.Manager.Enemies;
        Assert.Equal(10, enemies.Count);
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            var p = e.Transform.Position;
            Assert.Same(rig.Manager.Transform, e.Transform.Parent);
            Assert.Equal(i < 4 ? 3f : 10f, e.Health);
            Assert.True(Vector3.Distance(p, player) >= s.MinDistanceToPlayer, $"enemy {i} at {p} is too near");
            if (i < 2) Assert.True(Vector3.Distance(p, ahead) <= s.ForwardSpawnRadius + 1e-4f, $"enemy {i} at {p} is not ahead");
            else Assert.True(Vector3.Distance(p, aim.Position) <= s.SpawnRadius + 1e-4f, $"enemy {i} at {p} is not around");
            // A dot product above 0.999 allows the facing to be off by less than three degrees.
            Assert.True(Vector3.Dot(e.Transform.Forward, Vector3.Normalize(player - p)) > 0.999f, $"enemy {i} does not face the player");
        }
    }

    [Fact]
    public void A_wave_pops_in_one_enemy_every_half_second_of_real_time_even_while_game_time_stands_still()
    {
        using var rig = Fight(r => r.AddWave(1, (r.EnemyTemplate(), 4, 1)));
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.KillWave();
        StepUntilWave(rig);
        // A copy, because the manager's own list changes as enemies die and the indexes here stand
        // for the order of the turns.
        var wave = rig.Manager.Enemies.ToArray();
        Assert.All(wave, e => Assert.False(e.IsBehaving));
        Assert.All(wave, e => Assert.False(e.Animator!.SceneObject.GetComponent<Engine.Rendering.SkinnedMeshRenderer>()!.Enabled));
        // With game time stopped, turns can come up only if they are counted in real time.
        rig.World.Time.TimeScale = 0f;

        var shown = new float[wave.Length];
        // -1 marks an enemy not yet shown, since 0 is a possible time for the first. The loop
        // below then records the first frame on which each one behaves.
        Array.Fill(shown, -1f);
        float start = rig.World.Time.RealTime;
        // 150 frames are 2.5 s, enough for the fourth and last turn at 1.5 s.
        for (int frame = 0; frame < 150; frame++)
        {
            rig.Step();
            for (int i = 0; i < wave.Length; i++)
            {
                if (shown[i] < 0f && wave[i].IsBehaving) shown[i] = rig.World.Time.RealTime - start;
            }
        }

        for (int i = 0; i < wave.Length; i++)
        {
            // Turns fall at 0, 0.5, 1 and 1.5 s. The window runs from half a frame early to two
            // and a half frames late, as a turn can be seen only on a whole frame.
            Assert.InRange(shown[i], i * EnemiesManager.PopInInterval - 0.5f / 60f, i * EnemiesManager.PopInInterval + 2.5f / 60f);
            // The pop-in itself runs on game time: frozen at a tenth of the size.
            Assert.Equal(new Vector3(0.1f), wave[i].Transform.LocalScale);
        }

        rig.World.Time.TimeScale = 1f;
        // 40 frames are about 0.67 s of game time, longer than the pop-in takes, so all four reach
        // full size.
        rig.Step(40);
        Assert.All(wave, e => Assert.Equal(Vector3.One, e.Transform.LocalScale));
        Assert.All(wave, e => Assert.True(e.Marker!.Enabled));
    }

    [Fact]
    public void An_enemy_gone_or_killed_before_its_turn_is_skipped_and_the_others_keep_their_turns()
    {
        using var rig = Fight(r => r.AddWave(1, (r.EnemyTemplate(), 4, 1)));
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.KillWave();
        StepUntilWave(rig);
        var wave = rig.Manager.Enemies.ToArray();

        // One enemy is destroyed outright and one is killed but still present, as the manager has
        // to skip both kinds when their turn comes.
        rig.World.Destroy(wave[1].SceneObject);
        wave[2].GetDamage(wave[2].Transform.Position, 100f, false);
        // At 25 frames, about 0.42 s, just the first turn has come. The 70 below bring it to 95,
        // about 1.58 s, past the last enemy's turn at 1.5 s, which did not move up into the freed
        // places.
        rig.Step(25);
        Assert.True(wave[0].IsBehaving);
        Assert.False(wave[3].IsBehaving);
        rig.Step(70);

        Assert.False(wave[1].IsAlive);
        Assert.False(wave[2].IsBehaving);
        Assert.True(wave[3].IsBehaving);
        // Touching the destroyed enemy on its turn would show up as a logged error.
        Assert.DoesNotContain(rig.Test.Sink.Entries, e => e.Level == Engine.LogLevel.Error);
    }

    [Fact]
    public void The_players_death_during_the_countdown_stops_the_waves_but_the_countdown_runs_to_its_end_and_closes()
    {
        using var rig = Fight(r => r.AddWave(1, (r.EnemyTemplate(), 2, 1)));
        int completed = 0;
        rig.Manager.OnWaveComplete += () => completed++;
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.KillWave();
        // 1.5 s in, the countdown shows its second value, so the death falls in the middle of it.
        rig.Step(90);
        Assert.Equal("2", rig.Hud.CountdownText.Text);

        rig.Health.GetDamage(100f);
        rig.Step();
        Assert.False(rig.Manager.IsSpawning);
        Assert.True(rig.Manager.IsCountingDown);

        // With the 90 frames before, this passes the countdown's 240 and its fade. The ten seconds
        // after it would be enough for a wave if the spawning had not stopped.
        rig.Step(200);
        Assert.Equal("0", rig.Hud.CountdownText.Text);
        Assert.False(rig.Manager.IsCountingDown);
        Assert.Equal(0f, rig.Hud.CountdownGroup.Alpha);
        rig.Run(10f);
        Assert.Empty(rig.Manager.Enemies);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_players_death_while_a_wave_pops_in_makes_the_shown_enemies_celebrate_and_the_rest_never_appear()
    {
        using var rig = Fight(r => r.AddWave(1, (r.EnemyTemplate(), 4, 1)));
        int completed = 0;
        rig.Manager.OnWaveComplete += () => completed++;
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.KillWave();
        StepUntilWave(rig);
        var wave = rig.Manager.Enemies.ToArray();
        // 40 frames are about 0.67 s: the turns at 0 and 0.5 s have passed and the third, at 1 s,
        // has not. That splits the wave into two shown and two hidden enemies.
        rig.Step(40);
        Assert.True(wave[1].IsBehaving);
        Assert.False(wave[2].IsBehaving);

        rig.Health.GetDamage(100f);
        rig.Step();
        Assert.False(rig.Manager.IsSpawning);
        Assert.All(wave[..2], e => Assert.False(e.IsBehaving));
        Assert.All(wave[..2], e => Assert.True(e.Agent!.IsStopped));

        // Three seconds go past the turns at 1 and 1.5 s, so the hidden pair had its chance and
        // was held back by the player's death.
        rig.Run(3f);
        Assert.All(wave[2..], e => Assert.False(e.IsBehaving));
        // Clearing the wave after the player has died must neither raise the event a second time
        // nor start a countdown.
        rig.KillWave();
        rig.Run(10f);
        Assert.Equal(1, completed);
        Assert.Empty(rig.Manager.Enemies);
    }

    [Fact]
    public void A_manager_that_goes_inactive_closes_a_running_countdown()
    {
        using var rig = Fight(r => r.AddWave(1, (r.EnemyTemplate(), 4, 1)));
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.KillWave();
        rig.Step(60);
        Assert.True(rig.Hud.CountdownGroup.Alpha > 0.999f);

        // Switching the manager off ends the countdown early, and 40 frames are enough for its
        // group to fade out. The six seconds below outlast the four that were due, so no wave is
        // still waiting to come.
        rig.Manager.Enabled = false;
        rig.Step(40);

        Assert.False(rig.Manager.IsCountingDown);
        Assert.Equal(0f, rig.Hud.CountdownGroup.Alpha);
        rig.Run(6f);
        Assert.Empty(rig.Manager.Enemies);
    }

    [Fact]
    public void A_manager_that_goes_inactive_drops_the_pop_ins_still_due()
    {
        using var rig = Fight(r => r.AddWave(1, (r.EnemyTemplate(), 4, 1)));
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.KillWave();
        StepUntilWave(rig);
        var wave = rig.Manager.Enemies.ToArray();
        // After ten frames the first enemy alone has had its turn; the rest would follow by 1.5 s,
        // well inside the three seconds run below.
        rig.Step(10);

        rig.Manager.Enabled = false;
        rig.Run(3f);

        Assert.True(wave[0].IsBehaving);
        Assert.All(wave[1..], e => Assert.False(e.IsBehaving));
    }

    [Fact]
    public void Settings_made_in_code_without_waves_end_the_waves_after_the_countdown_with_one_error()
    {
        // The placed first wave still exists, so the lack of waves comes to light only when the
        // next one is asked for after the countdown.
        using var rig = Fight(_ => { });
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.KillWave();

        rig.Run(8f);

        Assert.False(rig.Manager.IsSpawning);
        Assert.Empty(rig.Manager.Enemies);
        // Exactly one error in eight seconds shows that the manager gives up instead of trying
        // again each frame. The message also has to name the settings, so that the faulty ones can
        // be found.
        var error = Assert.Single(rig.Test.Sink.Entries, e => e.Level == Engine.LogLevel.Error);
        Assert.Contains("no waves", error.Message);
        Assert.Contains("TestSpawn", error.Message);
    }

    [Fact]
    public void A_body_taken_again_from_its_pool_is_a_new_enemy()
    {
        using var rig = Fight(r =>
        {
            Offers(r);
            var walker = r.EnemyTemplate();
            var bones = walker.Ragdoll!.Rigidbodies[0].Transform;
            // The rest pose is remembered on the template, so copies in the pool can put their
            // bones back after a ragdoll has moved them.
            walker.Animator!.SceneObject.AddComponent<HumanoidRestPose>().Remember(bones);
            r.AddWave(1, (walker, 1, 1));
            r.EnemiesSettings.DeathMaterial = new Engine.Rendering.Material { Name = "Death" };
        });
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.KillWave();
        rig.Step();
        Choose(rig);
        StepUntilWave(rig);
        var first = rig.Manager.Enemies[0];
        var skin = first.Animator!.SceneObject.GetComponent<Engine.Rendering.SkinnedMeshRenderer>()!;
        var ownMaterials = skin.SharedMaterials.ToArray();
        var hips = first.Ragdoll!.Rigidbodies[0].Transform;
        // Recorded while the enemy is still unhurt. The hips stay the same transform through
        // reuse, so this value can be compared directly later.
        var hipsRest = hips.LocalPosition;
        rig.Step(5);
        Assert.True(first.IsBehaving);

        // Leave everything a fight can leave behind: an attack under way, an agent held at the off-screen distance.
        first.Animator.SetBool("IsAttack", true);
        first.Agent!.StoppingDistance = 8f;
        first.Agent.IsStopped = true;
        int heardByOldListener = 0;
        first.OnDeath += _ => heardByOldListener++;
        first.GetDamage(first.Transform.Position + new Vector3(1f, 0f, 0f), 100f, false);
        // Half a second of ragdoll moves the hips away from rest; without that, the check after
        // reuse would prove nothing.
        rig.Step(30);
        Assert.NotEqual(hipsRest, hips.LocalPosition);
        // The improvement choice is still open and holds back the next wave, so the body has time
        // to freeze, sink and return to the pool before one is taken again.
        rig.Run(9f);
        Assert.False(first.SceneObject.IsActive);
        Assert.True(first.IsAlive);

        Choose(rig);
        StepUntilWave(rig);
        var again = rig.Manager.Enemies[0];
        Assert.Same(first, again);
        Assert.False(again.IsDeath);
        Assert.Equal(3f, again.Health);
        Assert.Equal(0, again.TeleportCount);
        Assert.True(again.Agent!.Enabled);
        Assert.False(again.Agent.IsStopped);
        Assert.Equal(1.5f, again.Agent.StoppingDistance);
        Assert.True(again.Animator!.Enabled);
        Assert.False(again.Animator.GetBool("IsAttack"));
        Assert.False(again.Ragdoll!.IsActive);
        Assert.All(again.Ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.Equal(ownMaterials, skin.SharedMaterials);
        Assert.Equal(hipsRest, hips.LocalPosition);
        // Hidden again because the enemy is waiting for its pop-in, not because the last death
        // left it off.
        Assert.False(again.Marker!.Enabled);

        rig.Step(40);
        Assert.True(again.IsBehaving);
        Assert.True(again.Marker.Enabled);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        int kills = rig.Manager.KilledEnemiesCount;
        int coins = rig.Hud.Coins.Coins;
        again.GetDamage(again.Transform.Position, 100f, false);
        // One kill and ten coins, once each. A manager still listening from the first life would
        // count this death twice and pay 20.
        Assert.Equal(kills + 1, rig.Manager.KilledEnemiesCount);
        Assert.Equal(coins + 10, rig.Hud.Coins.Coins);
        Assert.Equal(1, heardByOldListener);
    }

    [Fact]
    public void Each_kinds_pool_holds_two_waves_in_a_row_before_play_and_the_waves_take_those_bodies_without_making_more()
    {
        using var rig = Fight(r =>
        {
            var walker = r.EnemyTemplate("Walker");
            var runner = r.EnemyTemplate("Runner");
            r.AddWave(1, (walker, 2, 1), (runner, 1, 1));
            r.AddWave(2, (walker, 3, 1));
        });
        // Finds a kind's pool by its name among the manager's direct children, and throws instead
        // of returning null so that a missing pool is reported clearly.
        Engine.Scenes.SceneObject Pool(string kind)
        {
            var pools = rig.Manager.Transform;
            for (int i = 0; i < pools.ChildCount; i++)
            {
                if (pools.GetChild(i).SceneObject.Name == $"Pool ({kind})") return pools.GetChild(i).SceneObject;
            }
            throw new Xunit.Sdk.XunitException($"No pool of {kind} under the manager.");
        }
        // Made as the level loaded, all parked: for each kind the most two waves in a row bring, the last
        // wave following itself (walkers 2 + 3, 3 + 3; runners 1 + 0).
        Assert.Equal(6, Pool("Walker").Transform.ChildCount);
        Assert.Equal(1, Pool("Runner").Transform.ChildCount);
        // Parked bodies are inactive, so they have to be included explicitly or the set would be
        // empty.
        var made = new HashSet<EnemyBehaviour>(Pool("Walker").GetComponentsBelow<EnemyBehaviour>(includeInactive: true));

        rig.LevelManager.StartLevel();
        rig.Step();
        // The pools hold two waves, so bodies must be back before the wave after next. Four
        // seconds of countdown and five of fighting make nine from one kill to the next, longer
        // than the eight and a half or so a body needs to sink and return.
        for (int wave = 0; wave < 3; wave++)
        {
            // A wave fought for a few seconds: the one before it has sunk by the time the next comes in.
            if (wave > 0) rig.Run(5f);
            rig.KillWave();
            rig.Step();
            StepUntilWave(rig);
            Assert.All(rig.Manager.Enemies, e => Assert.True(e.Name.StartsWith("Runner", StringComparison.Ordinal) || made.Contains(e), $"{e.Name} was made during play"));
        }
    }
}
