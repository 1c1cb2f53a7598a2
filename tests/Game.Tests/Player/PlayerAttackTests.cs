/*
 * Checks which weapon the player holds, how a change of weapon runs over time, and how damage,
 * frequency and piercing gains reach the weapons. Most tests build the same four weapons with
 * Armed, call Start, ask for a change and look at the state at chosen moments. A change takes
 * about one second: the holder turns away, the weapons swap near 0.5 s, and aiming stays paused
 * until the holder is back. The Run lengths are picked around those moments, so a different
 * duration would need them recalculated.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.UI;
using Game.Tests.Weapons;

namespace Game.Tests.Player;

[Collection(GameStaticsCollection.Name)]
public sealed class PlayerAttackTests
{
    private static readonly Vector3 TurnedAway = new(60f, 0f, 0f);

    /// <summary>A pistol, a rifle, a launcher and a knife, in that order, on a holder that turns during a change.</summary>
    private sealed class Arsenal
    {
        public TestGun Pistol = null!;
        public TestGun Rifle = null!;
        public GrenadeLauncherBehaviour Launcher = null!;
        public ThrownWeaponBehaviour Thrower = null!;
        public ParticleSystem DamageFX = null!;
        public ParticleSystem FrequencyFX = null!;

        /// <summary>
        /// Any kind other than the first three, the knife included, gives the thrower.
        /// </summary>
        public BaseWeaponController Of(Weapon kind) => kind switch
        {
            Weapon.Pistol => Pistol,
            Weapon.Riffle => Rifle,
            Weapon.GrenageLauncher => Launcher,
            _ => Thrower,
        };
    }

    /// <summary>
    /// A lambda cannot capture an out parameter, so the local a carries the same instance into the
    /// callback that fills it. The pistol is made first and is therefore the starting weapon.
    /// Callers still have to call Start on the result.
    /// </summary>
    private static WeaponRig Armed(out Arsenal arsenal, Action<WeaponRig>? more = null)
    {
        var a = new Arsenal();
        arsenal = a;
        return new WeaponRig(r =>
        {
            // The tests derive their expected values from these numbers, so changing a damage,
            // period or ammo count here changes results further down.
            a.Pistol = r.Gun(Weapon.Pistol, damage: 2f, period: 1f, ammo: 8);
            a.Rifle = r.Gun(Weapon.Riffle, damage: 1f, period: 0.4f, ammo: 30);
            a.Launcher = r.Launcher();
            a.Thrower = r.Thrower();
            a.DamageFX = r.World.CreateObject("DamageFX", r.Attack.Transform).AddComponent<ParticleSystem>();
            a.FrequencyFX = r.World.CreateObject("FrequencyFX", r.Attack.Transform).AddComponent<ParticleSystem>();
            // With play on awake off, an effect that is playing can only have been started by an
            // upgrade.
            a.DamageFX.PlayOnAwake = a.FrequencyFX.PlayOnAwake = false;
            Fields.Set(r.Attack, "_upgradeDamageFX", a.DamageFX);
            Fields.Set(r.Attack, "_upgradeFrequencyFX", a.FrequencyFX);
            Fields.Set(r.Attack, "_rotator", r.Holder);
            Fields.Set(r.Attack, "_rotatorTargetRotation", TurnedAway);
            more?.Invoke(r);
        });
    }

    [Fact]
    public void The_starting_weapon_is_the_first_carried_whatever_its_kind()
    {
        ThrownWeaponBehaviour? knife = null;
        TestGun? pistol = null;
        using var rig = new WeaponRig(r =>
        {
            // Made before the pistol on purpose, so that order of creation, and not the kind, has
            // to explain the choice.
            knife = r.Thrower();
            pistol = r.Gun(Weapon.Pistol);
        }).Start();

        Assert.Same(knife, rig.Attack.CurrentWeapon);
        Assert.True(knife!.IsActivated && knife.WeaponBody!.IsSelfActive);
        Assert.False(pistol!.IsActivated || pistol.WeaponBody!.IsSelfActive);
        Assert.Same(knife.BulletSpawnPoint, rig.Attack.BulletSpawnPoint);
    }

    [Fact]
    public void Changing_to_the_kind_already_current_changes_nothing()
    {
        using var rig = Armed(out var a).Start();

        rig.Attack.ChangeWeapon(Weapon.Pistol);

        Assert.False(rig.Attack.IsSwitching);
        Assert.False(rig.F.Aim.IsPaused);
        // No tween on the holder means the request was dropped before any part of a change began.
        Assert.False(rig.World.Tweens.IsTweening(rig.Holder));
        Assert.True(a.Pistol.IsActivated);
    }

    [Fact]
    public void A_change_turns_the_holder_away_swaps_at_half_way_with_the_gains_and_effects_and_brings_it_back()
    {
        using var rig = Armed(out var a).Start();
        // Given while the pistol is in hand, these gains must carry over to the rifle: damage 1 ×
        // (1 + 1) = 2, and period 0.4 − 0.1 = 0.3, a subtraction in seconds and not a percentage.
        rig.Attack.UpdateDamageMultiplier(1f);
        rig.Attack.UpdateAttackFrequencyMultiplier(0.1f);
        rig.Attack.IsPiercing = true;
        // Holds a quaternion, despite its name, for comparison once the holder has come back.
        var restEuler = rig.Holder.LocalRotation;

        rig.Attack.ChangeWeapon(Weapon.Riffle);
        Assert.True(rig.F.Aim.IsPaused);
        // Just short of half way: the pistol is still armed although the holder is nearly down,
        // from a height of 1 to below 0.1.
        rig.Run(0.45f);
        Assert.Same(a.Pistol, rig.Attack.CurrentWeapon);
        Assert.True(a.Pistol.IsActivated);
        Assert.True(rig.Holder.LocalPosition.Y < 0.1f);

        // At 0.55 s the swap is done, but the holder still has to return, so aiming remains
        // paused.
        rig.Run(0.1f);
        Assert.Same(a.Rifle, rig.Attack.CurrentWeapon);
        Assert.False(a.Pistol.IsActivated || a.Pistol.WeaponBody!.IsSelfActive);
        Assert.True(a.Rifle.IsActivated && a.Rifle.WeaponBody!.IsSelfActive);
        Assert.Equal(30, a.Rifle.Ammo);
        Assert.Equal("30/30", rig.F.Hud.CountText.Text);
        Assert.Equal(2f, a.Rifle.CurrentDamage);
        Assert.Equal(0.3f, a.Rifle.CurrentAttackFrequency, 5);
        Assert.True(a.Rifle.IsPiercing);
        Assert.True(rig.F.Aim.IsPaused);

        // At 1.05 s the whole change is over.
        rig.Run(0.5f);
        Assert.False(rig.Attack.IsSwitching);
        Assert.False(rig.F.Aim.IsPaused);
        Assert.True(Rotations.Angle(restEuler, rig.Holder.LocalRotation) < 0.01f);
        // Lowered and raised again to where it was.
        Assert.Equal(1f, rig.Holder.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The rifle row asks for the weapon the running change already leads to. That replaces the
    /// waiting knife, and no second change follows.
    /// </summary>
    [Theory]
    [InlineData(Weapon.GrenageLauncher, Weapon.GrenageLauncher)]
    [InlineData(Weapon.Pistol, Weapon.Pistol)]
    [InlineData(Weapon.Riffle, Weapon.Riffle)]
    public void A_change_asked_for_during_a_change_waits_for_it_to_end_and_the_latest_request_wins(Weapon second, Weapon final)
    {
        using var rig = Armed(out var a).Start();

        rig.Attack.ChangeWeapon(Weapon.Riffle);
        rig.Run(0.2f);
        rig.Attack.ChangeWeapon(Weapon.Knife);
        rig.Run(0.1f);
        rig.Attack.ChangeWeapon(second);
        // Now at 0.8 s: the first change has swapped in the rifle but not ended, so the waiting
        // request has not started.
        rig.Run(0.5f);
        Assert.Same(a.Rifle, rig.Attack.CurrentWeapon);
        Assert.False(a.Thrower.IsActivated);

        // At 1.25 s the first change is over, and a second one is running unless the rifle was
        // asked for last. The further 1.1 s takes it past its end.
        rig.Run(0.45f);
        Assert.Equal(second != Weapon.Riffle, rig.Attack.IsSwitching);
        rig.Run(1.1f);

        Assert.False(rig.Attack.IsSwitching);
        Assert.False(rig.F.Aim.IsPaused);
        Assert.Same(a.Of(final), rig.Attack.CurrentWeapon);
        Assert.True(a.Of(final).IsActivated);
        Assert.False(a.Thrower.IsActivated);
        // Counts over the carried weapons, so a weapon left armed by an overlapped change would
        // show up.
        int active = 0;
        foreach (var w in rig.Attack.Weapons) if (w.IsActivated) active++;
        Assert.Equal(1, active);
        Assert.True(Rotations.Angle(Quaternion.Identity, rig.Holder.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_change_under_a_stopped_clock_holds_where_it_is_with_aiming_paused_and_ends_once_time_runs()
    {
        using var rig = Armed(out var a).Start();
        rig.Attack.ChangeWeapon(Weapon.Riffle);
        rig.Run(0.2f);
        rig.World.Time.TimeScale = 0f;

        // Frames go by but game time does not, so the change must stay at 0.2 s, before its swap.
        rig.Run(2f);
        Assert.True(rig.Attack.IsSwitching);
        Assert.True(rig.F.Aim.IsPaused);
        Assert.Same(a.Pistol, rig.Attack.CurrentWeapon);

        rig.World.Time.TimeScale = 1f;
        // With the 0.2 s already spent this makes 1.1 s, enough to finish only if the progress was
        // kept.
        rig.Run(0.9f);
        Assert.False(rig.Attack.IsSwitching);
        Assert.False(rig.F.Aim.IsPaused);
        Assert.Same(a.Rifle, rig.Attack.CurrentWeapon);
    }

    [Fact]
    public void A_change_asked_for_while_the_level_is_paused_runs_in_game_time_as_any_other()
    {
        using var rig = Armed(out var a).Start();
        rig.F.LevelManager.PauseLevel();

        rig.Attack.ChangeWeapon(Weapon.GrenageLauncher);
        // The usual 1.1 s is enough, so the change follows the clock and not the level's state.
        rig.Run(1.1f);

        Assert.Same(a.Launcher, rig.Attack.CurrentWeapon);
        Assert.True(a.Launcher.IsActivated);
        Assert.False(rig.F.Aim.IsPaused);
    }

    [Fact]
    public void A_kind_the_player_does_not_carry_is_refused_with_an_error_and_the_weapon_in_hand_goes_on()
    {
        TestGun? pistol = null;
        using var rig = new WeaponRig(r => pistol = r.Gun(Weapon.Pistol)).Start();

        rig.Attack.ChangeWeapon(Weapon.GrenageLauncher);
        // Leaves time for a change to reach its swap, which shows that the refused request was not
        // started.
        rig.Run(1f);

        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("carries no GrenageLauncher", StringComparison.Ordinal));
        Assert.Same(pistol, rig.Attack.CurrentWeapon);
        Assert.True(pistol!.IsActivated);
        Assert.False(rig.Attack.Carries(Weapon.GrenageLauncher));
    }

    [Fact]
    public void After_death_a_change_takes_the_new_weapon_in_hand_without_arming_it()
    {
        using var rig = Armed(out var a).Start();
        // Death disarms the pistol. The swap afterwards must still replace the current weapon, yet
        // leave the new one disarmed.
        rig.F.Player.Death();

        rig.Attack.ChangeWeapon(Weapon.Riffle);
        rig.Run(1.1f);

        Assert.Same(a.Rifle, rig.Attack.CurrentWeapon);
        Assert.False(a.Rifle.IsActivated);
        Assert.False(a.Pistol.IsActivated);
    }

    /// <summary>
    /// The pistol's period is 1, and the gain is subtracted from it: 0.3 leaves 0.7, while 0.95 and
    /// 2 would leave 0.05 and −1 and stop at the floor of 0.1. A gain of −1 would lengthen it to 2,
    /// so it stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(0.95f, 0.1f)]
    [InlineData(2f, 0.1f)]
    [InlineData(-1f, 1f)]
    public void Attack_frequency_gains_only_shorten_the_period_down_to_its_floor_and_always_play_their_effect(float gain, float period)
    {
        using var rig = Armed(out var a).Start();

        rig.Attack.UpdateAttackFrequencyMultiplier(gain);

        Assert.Equal(period, a.Pistol.CurrentAttackFrequency, 5);
        Assert.True(a.FrequencyFX.IsPlaying);
        Assert.False(a.DamageFX.IsPlaying);
    }

    [Fact]
    public void A_damage_gain_multiplies_the_base_damage_plays_both_effects_and_leaves_projectiles_in_flight_as_they_were()
    {
        using var rig = Armed(out var a).Start();
        rig.ActiveEnemy(new Vector3(0f, 0f, 14f));
        // Waits for a projectile that has really left the weapon and keeps hold of it, since its
        // damage is compared after the gain.
        rig.Test.StepUntil(() => a.Pistol.CurrentBullet is { IsFlying: true });
        var inFlight = a.Pistol.CurrentBullet!;

        rig.Attack.UpdateDamageMultiplier(0.5f);

        // 2 × (1 + 0.5) = 3 for the weapon, while the projectile in flight keeps the 2 it was
        // launched with.
        Assert.Equal(3f, a.Pistol.CurrentDamage);
        Assert.Equal(2f, inFlight.Damage);
        Assert.True(a.DamageFX.IsPlaying && a.FrequencyFX.IsPlaying);
        // Excluding the first projectile matters, because it may still be the current one and
        // carries the old damage.
        rig.Test.StepUntil(() => a.Pistol.CurrentBullet is { IsFlying: true } b && b != inFlight, 120);
        Assert.Equal(3f, a.Pistol.CurrentBullet!.Damage);
    }
}
