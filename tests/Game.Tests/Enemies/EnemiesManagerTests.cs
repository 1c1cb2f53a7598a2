/*
 * Drives the enemies manager through a fight and checks its counters, its spawn routine and the
 * HUD texts fed from them. Wave enemies are created in the FightRig callback, then StartLevel and
 * one Step get the routine going before a test deals damage; a hit of 10 kills an enemy. Further
 * tests call the manager or its settings directly for spawn points, wave data, damage texts and
 * the development key. Spawn points are random, so those tests draw repeatedly and check bounds.
 */
using System.Numerics;
using Game.Tests.UI;

namespace Game.Tests.Enemies;

[Collection(GameStaticsCollection.Name)]
public sealed class EnemiesManagerTests
{
    [Fact]
    public void A_kill_is_counted_paid_with_a_coin_burst_and_leaves_the_wave()
    {
        // Assigned inside the callback, which runs during the rig's construction, so they have to
        // be declared before it.
        EnemyBehaviour? enemy = null, other = null;
        using var rig = new FightRig(r =>
        {
            enemy = r.FirstWaveEnemy(new Vector3(0f, 0f, 4f));
            other = r.FirstWaveEnemy(new Vector3(2f, 0f, 4f));
        });
        rig.LevelManager.StartLevel();
        rig.Step();
        // Taken after the start so that the later check measures what the kill paid, whatever the
        // opening balance was.
        int coins = rig.Hud.Coins.Coins;

        enemy!.GetDamage(enemy.Transform.Position, 10f, false);
        rig.Step();

        Assert.Equal(1, rig.Manager.KilledEnemiesCount);
        Assert.Equal(10, rig.Manager.CoinsCount);
        Assert.Equal(coins + 10, rig.Hud.Coins.Coins);
        // The burst has its own size: 5 entities fly for a payment of 10 coins.
        Assert.Equal(5, rig.Effects.EntitiesFlying().Count);
        Assert.Equal(new[] { other! }, rig.Manager.Enemies);
        // One enemy of the wave is still alive, so the routine has to keep waiting.
        Assert.True(rig.Manager.IsSpawning);
    }

    [Fact]
    public void The_routine_runs_through_the_first_wave_and_goes_on_to_the_countdown_once_it_is_cleared()
    {
        var wave = new List<EnemyBehaviour>();
        using var rig = new FightRig(r =>
        {
            for (int i = 0; i < 3; i++) wave.Add(r.FirstWaveEnemy(new Vector3(i * 2f, 0f, 4f)));
        });
        rig.LevelManager.StartLevel();
        rig.Step();

        foreach (var enemy in wave)
        {
            // Checked before each kill, so a routine that ended after the first or second of the
            // three would be caught.
            Assert.True(rig.Manager.IsSpawning);
            enemy.GetDamage(enemy.Transform.Position, 10f, false);
            rig.Step();
        }

        Assert.True(rig.Manager.IsSpawning);
        // The countdown is a stage of the same routine, which is why both flags are true here.
        Assert.True(rig.Manager.IsCountingDown);
        Assert.Empty(rig.Manager.Enemies);
        Assert.Equal(3, rig.Manager.KilledEnemiesCount);
    }

    [Fact]
    public void Completing_the_level_stops_the_routine_and_every_living_enemy()
    {
        var wave = new List<EnemyBehaviour>();
        using var rig = new FightRig(r =>
        {
            wave.Add(r.FirstWaveEnemy(new Vector3(0f, 0f, 5f)));
            wave.Add(r.FirstWaveEnemy(new Vector3(3f, 0f, 5f)));
        });
        rig.LevelManager.StartLevel();
        rig.Step();

        rig.Manager.CompleteLevel();
        rig.Step();

        Assert.False(rig.Manager.IsSpawning);
        Assert.All(wave, e => Assert.False(e.IsBehaving));
        Assert.All(wave, e => Assert.True(e.Agent!.IsStopped));
    }

    [Fact]
    public void The_players_death_reports_the_counters_and_stops_the_enemies()
    {
        EnemyBehaviour? killed = null, living = null;
        using var rig = new FightRig(r =>
        {
            killed = r.FirstWaveEnemy(new Vector3(0f, 0f, 5f));
            living = r.FirstWaveEnemy(new Vector3(3f, 0f, 5f));
        });
        rig.LevelManager.StartLevel();
        rig.Step();
        // The player falls with no step in between, so the kill must already be in the counters
        // the result card reports.
        killed!.GetDamage(killed.Transform.Position, 10f, false);

        rig.Health.GetDamage(100f);
        rig.Step();

        Assert.Equal("Waves:1", rig.Hud.WavesText.Text);
        Assert.Equal("Enemies:1", rig.Hud.EnemiesText.Text);
        Assert.Equal("Coins:10", rig.Hud.ResultCoinsText.Text);
        Assert.False(living!.IsBehaving);
        Assert.False(rig.Manager.IsSpawning);
    }

    [Fact]
    public void A_kill_after_the_players_fall_is_counted_and_the_result_card_shows_it()
    {
        EnemyBehaviour? late = null;
        using var rig = new FightRig(r => late = r.FirstWaveEnemy(new Vector3(0f, 0f, 5f)));
        rig.LevelManager.StartLevel();
        rig.Step();

        rig.Health.GetDamage(100f);
        rig.Step();
        // Shows that the card was already filled in with 0, so the 1 further down can only come
        // from a refresh after the late kill.
        Assert.Equal("Enemies:0", rig.Hud.EnemiesText.Text);
        // A shot still in flight lands after the fall.
        late!.GetDamage(late.Transform.Position, 10f, false);
        rig.Step();

        Assert.Equal(1, rig.Manager.KilledEnemiesCount);
        Assert.Equal("Enemies:1", rig.Hud.EnemiesText.Text);
        Assert.Equal("Coins:10", rig.Hud.ResultCoinsText.Text);
        Assert.Equal("Waves:1", rig.Hud.WavesText.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spawn_points_lie_in_their_zone_and_never_nearer_than_the_minimum(bool forward)
    {
        using var rig = new FightRig();
        var s = rig.SpawnSettings;
        var aim = rig.Aim.Transform;
        // The forward zone is centred SpawnDistance ahead of the aim, the other one on the aim
        // itself. The minimum distance is measured from the player instead.
        var centre = forward ? aim.Position + aim.Forward * s.SpawnDistance : aim.Position;
        float radius = forward ? s.ForwardSpawnRadius : s.SpawnRadius;

        for (int i = 0; i < 300; i++)
        {
            var p = rig.Manager.GetEnemyPosition(forward);
            Assert.True(Vector3.Distance(p, rig.Player.Transform.Position) >= s.MinDistanceToPlayer);
            Assert.True(Vector3.Distance(p, centre) <= radius + 1e-4f);
        }
        // An empty log shows that the default settings leave room and that the fallback with its
        // warning was not needed.
        Assert.Empty(rig.Test.Sink.WarningsAndErrors);
    }

    [Fact]
    public void Settings_that_leave_no_room_give_a_point_at_the_minimum_distance_with_one_warning_instead_of_drawing_for_ever()
    {
        using var rig = new FightRig(r =>
        {
            // Every point of a zone with radius 5 is too near when the minimum is 10, so no draw
            // can succeed and the fallback has to answer.
            r.SpawnSettings.SpawnRadius = 5f;
            r.SpawnSettings.MinDistanceToPlayer = 10f;
        });

        for (int i = 0; i < 20; i++)
        {
            var p = rig.Manager.GetEnemyPosition(false);
            Assert.Equal(10f, Vector3.Distance(p, rig.Player.Transform.Position), 3);
        }

        // Twenty calls leave a single warning, so it is given once and not per call.
        var warning = Assert.Single(rig.Test.Sink.WarningsAndErrors);
        Assert.Contains("MinDistanceToPlayer", warning.Message);
    }

    /// <summary>
    /// For numbers 1, 3, 6 and wave 4, entries 1 and 3 qualify and the later one wins, index 1. For
    /// 1, 5, 3 and wave 6 all three qualify, so index 2 wins although 5 is the higher number. For
    /// 3, 1 and wave 0 none does, which gives index 0.
    /// </summary>
    public static TheoryData<int[], int, int> Waves => new()
    {
        // authored wave numbers, wave asked for, index of the entry returned
        { new[] { 1, 3, 6 }, 1, 0 },
        { new[] { 1, 3, 6 }, 4, 1 },
        { new[] { 1, 3, 6 }, 6, 2 },
        { new[] { 1, 3, 6 }, 40, 2 },
        { new[] { 2, 5 }, 1, 0 },
        { new[] { 4 }, 0, 0 },
        { new[] { 1, 5, 3 }, 4, 2 },
        // out of order the walk still takes the last entry in list order that is not beyond the wave
        { new[] { 1, 5, 3 }, 6, 2 },
        { new[] { 5, 1, 3 }, 2, 1 },
        { new[] { 3, 1 }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void Wave_data_is_the_last_entry_not_beyond_the_wave_and_the_first_when_none_qualifies(int[] numbers, int wave, int expected)
    {
        var settings = new EnemiesSpawnSettings();
        foreach (int n in numbers) settings.WaveDatas.Add(new WaveData { WaveNumber = n });

        // Compares the entry object itself, not its number, so the position in the list is what is
        // tested.
        Assert.Same(settings.WaveDatas[expected], settings.GetWaveData(wave));
    }

    [Fact]
    public void Repeated_damage_values_reuse_one_text()
    {
        using var rig = new FightRig();

        // The text is the damage times 100 with a minus sign. 0.375 is exact in binary, so
        // rounding cannot blur the expected -37.5.
        var first = rig.Manager.DamageText(0.375f);

        Assert.Equal("-37.5", first);
        Assert.Same(first, rig.Manager.DamageText(0.375f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_development_key_hits_living_enemies_on_screen_and_only_in_development_builds(bool development)
    {
        EnemyBehaviour? shown = null, hidden = null, dead = null;
        using var rig = new FightRig(r =>
        {
            shown = r.FirstWaveEnemy(new Vector3(0f, 0f, 4f));
            hidden = r.FirstWaveEnemy(FightRig.OffScreen);
            dead = r.FirstWaveEnemy(new Vector3(2f, 0f, 4f));
        }, developmentBuild: development);
        var key = rig.World.CreateObject("DevKey").AddComponent<DamageEnemiesOnScreen>();
        key.Construct(rig.Manager);
        key.Damage = 1f;
        rig.LevelManager.StartLevel();
        rig.Step();
        // Killed while on screen, so if the key still hit dead enemies the kill count could rise
        // above 1.
        dead!.GetDamage(dead.Transform.Position, 10f, false);

        key.DamageAll();
        key.DamageAll();

        // Two presses of 1 damage take the shown enemy from 3 to 1 in a development build;
        // otherwise the key does nothing and it keeps 3.
        Assert.Equal(development ? 1f : 3f, shown!.Health);
        Assert.Equal(3f, hidden!.Health);
        Assert.Equal(1, rig.Manager.KilledEnemiesCount);
    }
}
