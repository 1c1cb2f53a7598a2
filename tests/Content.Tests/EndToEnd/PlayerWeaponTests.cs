/*
 * Drives the real game through GameRun to check the weapons the player carries. The first test
 * reads the setup once the game is ready: the weapon list, where shots spawn, which weapon shows
 * and which layers a projectile ignores. The second plays one round per weapon kind, changing
 * weapon before the level starts and then waiting for a kill.
 */
using System.Numerics;
using Engine.Physics;
using Zestra.Core;
using State = Zestra.Core.LevelManager.LevelStateType;

namespace Content.Tests.EndToEnd;

/// <summary>The player's authored weapons on the real content: what it carries, where shots start, and that each one kills.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PlayerWeaponTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);

    [Fact]
    public void The_player_starts_with_the_pistol_carries_each_kind_once_and_its_shots_start_outside_it_on_the_projectile_layer()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var player = run.Find<PlayerComponents>();
        var attack = player.AttackController!;
        var body = player.SceneObject.GetComponent<CapsuleCollider>()!;

        Assert.Equal(Weapon.Pistol, attack.CurrentWeapon!.Type);
        // Both sides are sorted, so the order of the list is free, but a missing or doubled kind
        // fails.
        Assert.Equal(Enum.GetValues<Weapon>().Order(), attack.Weapons.Select(w => w.Type).Order());
        foreach (var weapon in attack.Weapons)
        {
            var from = weapon.BulletSpawnPoint!.Position - player.Transform.Position;
            // Height is left out because the capsule's radius is measured across: an offset of
            // (0.3, 1.2, 0.4) counts as 0.5.
            float across = new Vector2(from.X, from.Z).Length();
            Assert.True(across > body.Radius, $"the {weapon.Type}'s shots start {across} m from the player's axis, inside its collider");
            Assert.Equal(GameLayers.Projectile, weapon.BulletTemplate!.SceneObject.Layer);
            Assert.False(weapon.WeaponBody!.IsSelfActive && !weapon.IsActivated, $"the idle {weapon.Type} shows");
        }

        var physics = run.World.Physics;
        // Shots must pass through the player, pick-ups and each other, yet still hit enemies and
        // the default layer.
        Assert.True(physics.GetIgnoreLayerCollision(GameLayers.Projectile, GameLayers.Player));
        Assert.True(physics.GetIgnoreLayerCollision(GameLayers.Projectile, GameLayers.PickUp));
        Assert.True(physics.GetIgnoreLayerCollision(GameLayers.Projectile, GameLayers.Projectile));
        Assert.False(physics.GetIgnoreLayerCollision(GameLayers.Projectile, GameLayers.Enemy));
        Assert.False(physics.GetIgnoreLayerCollision(GameLayers.Projectile, GameLayers.Default));
        run.AssertClean();
    }

    [Theory]
    [InlineData(Weapon.Pistol)]
    [InlineData(Weapon.Riffle)]
    [InlineData(Weapon.GrenageLauncher)]
    [InlineData(Weapon.Knife)]
    public void Each_weapon_kills_enemies_of_the_first_wave_without_a_touch_on_the_controls(Weapon kind)
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var attack = run.Find<PlayerComponents>().AttackController!;
        var manager = run.Find<EnemiesManager>();
        attack.ChangeWeapon(kind);
        // A change of weapon takes frames, so the current weapon is read only once the switch has
        // ended.
        run.StepUntil(() => !attack.IsSwitching, "the weapon change");
        Assert.Equal(kind, attack.CurrentWeapon!.Type);

        run.Tap(ScreenCentre);
        run.StepUntil(() => run.LevelManager.LevelState == State.Playing, "the level starts");
        Assert.True(attack.CurrentWeapon.IsActivated);
        Assert.True(attack.CurrentWeapon.WeaponBody!.IsActive, $"the {kind} is not shown");
        // No input follows the starting tap, so the kill has to come within 900 frames without any
        // aiming.
        run.StepUntil(() => manager.KilledEnemiesCount > 0, $"the {kind} kills an enemy", maxFrames: 60 * 15);
        run.AssertClean();
    }
}
