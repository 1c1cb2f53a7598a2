using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;
using Zestra.Platform;
using State = Zestra.Core.LevelManager.LevelStateType;

namespace Content.Tests.EndToEnd;

/// <summary>The fight on the real content: the player, the authored first wave, deaths on both sides.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class FightTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);

    [Fact]
    public void The_first_wave_stands_idle_on_screen_until_a_tap_then_reaches_and_kills_an_idle_player_and_the_level_is_lost_a_real_second_later()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var player = run.Find<PlayerComponents>();
        var manager = run.Find<EnemiesManager>();
        var enemies = manager.Enemies.ToArray();
        var start = enemies.Select(e => e.Transform.Position).ToArray();

        // The ready screen: the player at the spawn and the first wave around it, idle, on screen, not on top of it.
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.True(enemies.Length >= 5, $"the first wave has {enemies.Length} enemies");
        Assert.Contains(enemies, e => e.Name.StartsWith("Runner", StringComparison.Ordinal));
        foreach (var enemy in enemies)
        {
            Assert.False(enemy.IsBehaving, $"{enemy.Name} moves before the level starts");
            Assert.True(enemy.IsVisible(), $"{enemy.Name} is off screen at the ready screen");
            Assert.True(Vector3.Distance(enemy.Transform.Position, player.Transform.Position) > 4f, $"{enemy.Name} stands on the player");
            Assert.True(enemy.Marker!.Enabled, $"{enemy.Name}'s off-screen marker is off");
        }
        run.Step(60);
        for (int i = 0; i < enemies.Length; i++) Assert.Equal(start[i], enemies[i].Transform.Position);
        Assert.Equal(player.HealthController!.MaxHealth, player.HealthController.Health);

        run.Tap(ScreenCentre);
        run.StepUntil(() => run.LevelManager.LevelState == State.Playing, "the level starts");
        Assert.All(enemies, e => Assert.True(e.IsBehaving, $"{e.Name} does not chase"));

        // Nobody touches the controls: the pistol fires at the wave, which still closes in and beats the player down.
        var health = player.HealthController;
        float nearest = float.MaxValue;
        run.StepUntil(() =>
        {
            foreach (var e in enemies) nearest = MathF.Min(nearest, Vector3.Distance(e.Transform.Position, player.Transform.Position));
            return health.Health <= 0f;
        }, "the enemies kill the idle player", maxFrames: 60 * 60);
        Assert.InRange(nearest, 0f, 2f);
        Assert.Equal(Vector3.Zero, player.Transform.Position);

        // The death sequence: the enemies stop and celebrate, the result card is filled at once.
        Assert.False(manager.IsSpawning);
        Assert.All(manager.Enemies, e => Assert.False(e.IsBehaving));
        Assert.All(manager.Enemies, e => Assert.True(e.Agent!.IsStopped));
        Assert.Equal("Waves: 2", run.Text("Waves Text"));
        Assert.True(manager.KilledEnemiesCount > 0, "the pistol killed nobody");
        Assert.Equal($"Enemies: {manager.KilledEnemiesCount}", run.Text("Enemies Text"));
        Assert.Equal($"Coins: {manager.CoinsCount}", run.Text("Coins Earned Text"));

        // The loss comes one second of real time later, however slow the game runs meanwhile.
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        run.World.Time.TimeScale = 0.25f;
        int frames = run.StepUntil(() => run.LevelManager.LevelState == State.Lost, "the level is lost");
        run.World.Time.TimeScale = 1f;
        Assert.InRange(frames, 59, 61);
        run.StepUntilShown(run.Component<CanvasGroup>("Result Screen"), shown: true, "the result screen");
        run.StepUntil(() => !run.Find<ResultPanel>().IsCounting, "the result numbers count up");
        Assert.Equal("Waves: 2", run.Text("Waves Text"));
        run.AssertClean();
    }

    [Fact]
    public void The_development_key_kills_the_enemies_on_screen_which_fall_as_ragdolls_bleed_sink_and_are_removed()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var manager = run.Find<EnemiesManager>();
        var enemies = manager.Enemies.ToArray();
        int coins = run.Find<ResourceController>().Coins;
        var numbers = run.Find<DamageNumbers>();
        run.StartUnarmed(ScreenCentre);
        // The unarmed player outlasts the waves that follow while the dead are watched.
        var health = run.Find<PlayerComponents>().HealthController!;
        health.IncreaseMaxHealh(1000f);
        health.Heal(1000f);

        // A first press hits every enemy on screen once: a number over each, nobody falls.
        run.PressKey(Key.F7);
        Assert.All(enemies, e => Assert.False(e.IsDeath));
        Assert.All(enemies, e => Assert.True(e.Health < 3f));
        Assert.Equal(enemies.Length, numbers.ActiveCount);

        // The second one kills them all: each is paid for, falls as a ragdoll pushed off its feet and bleeds.
        run.PressKey(Key.F7);
        Assert.All(enemies, e => Assert.True(e.IsDeath));
        Assert.Empty(manager.Enemies);
        Assert.Equal(enemies.Length, manager.KilledEnemiesCount);
        int cost = enemies.Sum(e => e.Cost);
        Assert.Equal(cost, manager.CoinsCount);
        Assert.Equal(coins + cost, run.Find<ResourceController>().Coins);
        var blood = run.Find<BloodSpawer>();
        Assert.Equal(enemies.Length, Splashes(blood));
        foreach (var enemy in enemies)
        {
            Assert.True(enemy.Ragdoll!.IsActive);
            Assert.NotEmpty(enemy.Ragdoll.Rigidbodies);
            Assert.All(enemy.Ragdoll.Rigidbodies, body => Assert.False(body.IsKinematic));
            Assert.All(enemy.Ragdoll.Colliders, collider => Assert.True(collider.Enabled));
            Assert.NotNull(enemy.SceneObject.GetComponentBelow<DestroyAfterTime>());
            var skins = enemy.SceneObject.GetComponentsBelow<SkinnedMeshRenderer>();
            Assert.NotEmpty(skins);
            Assert.All(skins, skin => Assert.Equal("Corpse", skin.GetDrawnMaterial(0)!.Name));
            Assert.False(enemy.Marker!.Enabled);
        }
        var heads = enemies.Select(e => e.Ragdoll!.Rigidbodies.Single(body => body.Name == "Head").Transform).ToArray();
        var standing = heads.Select(h => h.Position.Y).ToArray();
        run.Step(60);
        for (int i = 0; i < enemies.Length; i++)
        {
            float y = heads[i].Position.Y;
            Assert.True(y < standing[i] * 0.5f, $"{enemies[i].Name} did not fall (head from {standing[i]} to {y})");
        }
        Assert.True(BloodDecals.Of(run.World).Count > 0, "no blood on the ground");

        // Frozen after 3 s, sunk and gone by 8.5 s (game time); the blood on the ground lasts longer, then goes too.
        run.Step(150);
        Assert.All(enemies, e => Assert.False(e.Ragdoll!.IsActive));
        Assert.All(enemies, e => Assert.All(e.Ragdoll!.Rigidbodies, body => Assert.True(body.IsKinematic)));
        run.Step(60 * 6);
        Assert.All(enemies, e => Assert.False(e.IsAlive && e.SceneObject.IsActive, $"{e.Name} was not removed"));
        Assert.Equal(enemies.Length, Splashes(blood));
        run.Step(60 * 13);
        Assert.Equal(0, Splashes(blood));
        run.StepUntil(() => BloodDecals.Of(run.World).Count == 0, "the decals fade", maxFrames: 60 * 10);

        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        run.AssertClean();
    }

    [Fact]
    public void An_enemy_left_far_behind_off_screen_comes_back_in_front_of_the_player()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var player = run.Find<PlayerComponents>();
        var manager = run.Find<EnemiesManager>();
        var settings = run.Find<EnemiesManager>().Enemies[0].EnemiesSettings!;
        run.Tap(ScreenCentre);
        run.StepUntil(() => run.LevelManager.LevelState == State.Playing, "the level starts");

        // A walker stuck behind the camera in the far corner of the arena (one walking in would come within
        // reach of the rule's distance before its time off screen was up).
        var straggler = manager.Enemies.First(e => e.Name.StartsWith("Walker", StringComparison.Ordinal));
        Assert.True(straggler.Agent!.Warp(new Vector3(-16f, 0f, -16f)));
        straggler.Agent.IsStopped = true;
        run.Step();
        Assert.False(straggler.IsVisible());
        Assert.True(Vector3.Distance(straggler.Transform.Position, player.Transform.Position) > settings.MinDistanceToTeleport);

        run.StepUntil(() => straggler.TeleportCount > 0, "the straggler teleports", maxFrames: (int)((settings.TeleporateAfterTime + 1f) * 60f));
        var spawn = manager.SpawnSettings!;
        var ahead = player.AimController!.Transform.Position + player.AimController.Transform.Forward * spawn.SpawnDistance;
        var landed = straggler.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(landed.X, 0f, landed.Z), new Vector3(ahead.X, 0f, ahead.Z)) <= spawn.ForwardSpawnRadius + 0.5f,
            $"it landed at {landed}, not in front of the player");
        run.Step(40);
        Assert.True(straggler.IsVisible(), "back in view after its pop-in");
        Assert.True(straggler.IsBehaving);
    }

    private static int Splashes(BloodSpawer blood) => blood.SceneObject.GetComponentsBelow<BloodSplashEffect>().Count;
}
