/*
 * Checks the grenade launcher and the thrown knife where they differ from a plain gun: magazine,
 * recoil, piercing, swing timing and the moment a knife's damage is fixed. Each test starts a
 * WeaponRig with one weapon and usually adds the enemy afterwards, so that the test decides when
 * the attack can begin. From there it advances simulated time and looks at the held or flying
 * projectile, the HUD and the enemies' health. The knife tests depend on the swing's timetable,
 * with a release at 1.5 steps and a new knife at 2, and their Run lengths are chosen around those
 * moments.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Weapons;

[Collection(GameStaticsCollection.Name)]
public sealed class LauncherAndKnifeTests
{
    private static readonly Vector3 Ahead = new(0f, 0f, 6f);

    /// <summary>
    /// Knife tests call this before a timed Run, so that the run is measured from the moment a
    /// swing can begin and not from the enemy's creation.
    /// </summary>
    private static void WaitForTarget(WeaponRig rig) => rig.Test.StepUntil(() => rig.F.Aim.HasTarget, what: "the aim finds the enemy");

    [Fact]
    public void The_launcher_fires_only_at_a_target_empties_its_magazine_of_twelve_and_reloads_for_two_seconds()
    {
        GrenadeLauncherBehaviour? launcher = null;
        EnemyBehaviour? enemy = null;
        using var rig = new WeaponRig(r => launcher = r.Launcher(damage: 0.001f, period: 0.2f)).Start();
        // With no enemy yet, a full second at a 0.2 s period would show any shot fired without a
        // target.
        rig.Run(1f);
        Assert.Equal("12/12", rig.F.Hud.CountText.Text);
        Assert.Null(launcher!.CurrentBullet);

        enemy = rig.ActiveEnemy(Ahead);
        // Counts the rounds left, from 11 after the first shot down to 0 after the twelfth. For
        // the last one, a reload already showing is accepted too.
        for (int shot = 11; shot >= 0; shot--)
        {
            rig.Test.StepUntil(() => launcher.Ammo == shot || (shot == 0 && rig.F.Hud.Reloading.IsReloading), what: $"shot {12 - shot}");
            // A grenade taken again from the pool has its explosion effect back.
            if (shot > 0) Assert.NotNull(launcher.CurrentBullet!.SceneObject.GetComponentBelow<ParticleSystem>(includeInactive: true));
        }
        rig.Test.StepUntil(() => rig.F.Hud.Reloading.IsReloading, what: "the reload");
        // The reload must still run at 1.9 s and end within the few frames allowed next, which
        // pins it to about two seconds.
        rig.Run(1.9f);
        Assert.True(rig.F.Hud.Reloading.IsReloading);
        rig.Test.StepUntil(() => !rig.F.Hud.Reloading.IsReloading, 12, "the end of the reload");
        Assert.Equal("12/12", rig.F.Hud.CountText.Text);
    }

    [Fact]
    public void The_launchers_grenades_never_pierce_or_bounce()
    {
        GrenadeLauncherBehaviour? launcher = null;
        using var rig = new WeaponRig(r => launcher = r.Launcher(damage: 0.001f)).Start();
        // Both are switched on before there is an enemy, so the first grenade is already fired
        // with them set.
        rig.Attack.IsPiercing = true;
        rig.Attack.IsBouncing = true;
        rig.ActiveEnemy(new Vector3(0f, 0f, 14f));

        rig.Test.StepUntil(() => launcher!.CurrentBullet is { IsFlying: true });

        // The launcher itself does carry both abilities, so it is the grenade that leaves them
        // out.
        Assert.True(launcher!.IsPiercing && launcher.IsBouncing);
        Assert.False(launcher.CurrentBullet!.IsPiercing);
        Assert.False(launcher.CurrentBullet.IsBouncing);
    }

    [Fact]
    public void The_launchers_recoil_is_three_times_slower_than_a_guns()
    {
        GrenadeLauncherBehaviour? launcher = null;
        using var rig = new WeaponRig(r => launcher = r.Launcher(damage: 0.001f, period: 1f)).Start();
        var body = launcher!.WeaponBody!.Transform;
        rig.ActiveEnemy(new Vector3(0f, 0f, 14f));
        rig.Test.StepUntil(() => launcher.Ammo == 11);

        // 3 × (1 − 0.05) × 0.25 = 0.7125 s out, as long back; a gun's kick would be nearly full by now.
        rig.Run(0.2f);
        // The kick goes towards negative Z, so a greater value means that less than three quarters
        // of the way is done. A gun's step of 0.2375 s would be almost over after 0.2 s.
        Assert.True(body.LocalPosition.Z > WeaponRig.RecoilPosition.Z * 0.75f, $"{body.LocalPosition}");
        rig.Run(0.5f);
        // At about 0.7 s the step of 0.7125 s is all but complete, and the tolerance covers what
        // is left.
        Assert.True(Vector3.Distance(WeaponRig.RecoilPosition, body.LocalPosition) < 0.01f, $"{body.LocalPosition}");
    }

    [Fact]
    public void The_thrown_weapon_shows_its_icon_without_a_count_and_never_reloads()
    {
        ThrownWeaponBehaviour? thrower = null;
        using var rig = new WeaponRig(r => thrower = r.Thrower(damage: 0.001f, period: 0.3f)).Start();
        rig.ActiveEnemy(Ahead);

        Assert.Same(thrower!.Icon, rig.F.Hud.WeaponIcon.Sprite);
        Assert.False(rig.F.Hud.CountText.Enabled);
        // Looks at every frame, because a reload that came and went between two checks would
        // otherwise be missed.
        for (int i = 0; i < 300; i++)
        {
            rig.Step();
            Assert.False(rig.F.Hud.Reloading.IsReloading);
        }
    }

    [Fact]
    public void A_swing_releases_the_knife_part_way_and_grows_a_new_one_in_the_hand_as_it_ends()
    {
        ThrownWeaponBehaviour? thrower = null;
        using var rig = new WeaponRig(r => thrower = r.Thrower(damage: 0.001f, period: 1f)).Start();
        // After one frame the hand holds a knife, before any target exists. It has no trail and
        // does not fly until it is thrown.
        rig.Step();
        var held = Assert.IsType<KnifeBehaviour>(thrower!.HeldBullet);
        Assert.False(held.Trail!.Enabled);
        Assert.False(held.IsFlying);

        // step = (1 − 0.05) × 0.25: released at 1.5 steps, a new one in the hand at 2.
        rig.ActiveEnemy(new Vector3(0f, 0f, 14f));
        WaitForTarget(rig);
        // One step is 0.2375 s, so the release falls at about 0.356 s and the new knife at 0.475
        // s. The checks at 0.3, 0.4 and 0.5 s see the knife held, the hand empty and the next
        // knife in place.
        rig.Run(0.3f);
        Assert.Same(held, thrower.HeldBullet);
        rig.Run(0.1f);
        Assert.Null(thrower.HeldBullet);
        Assert.True(held.IsFlying && held.IsSpinning && held.Trail.Enabled);
        rig.Run(0.1f);
        var next = Assert.IsType<KnifeBehaviour>(thrower.HeldBullet);
        Assert.NotSame(held, next);
        Assert.False(next.IsFlying);
    }

    [Fact]
    public void A_damage_gain_taken_while_a_knife_is_held_applies_from_the_next_knife_on()
    {
        ThrownWeaponBehaviour? thrower = null;
        using var rig = new WeaponRig(r =>
        {
            // Gains add up instead of compounding: 0.5 × (1 + 1) = 1 for the first knife and 0.5 ×
            // (1 + 1 + 1) = 1.5 after the second gain.
            r.Attack.UpdateDamageMultiplier(1f);
            thrower = r.Thrower(damage: 0.5f, period: 1f);
        }).Start();
        rig.Step();
        // Gains won before the start are on the first knife already.
        Assert.Equal(1f, thrower!.HeldBullet!.Damage);

        rig.Attack.UpdateDamageMultiplier(1f);
        // The knife in the hand keeps the damage it was given when it was made.
        Assert.Equal(1f, thrower.HeldBullet!.Damage);
        var target = rig.ActiveEnemy(Ahead);
        rig.Test.StepUntil(() => target.Health < 10f, 120, "the first knife lands");
        // The enemy falls from 10 to 9, so the knife that landed dealt its old damage of 1 and not
        // 1.5.
        Assert.Equal(9f, target.Health);
        Assert.Equal(1.5f, thrower.HeldBullet!.Damage);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void A_knife_pierces_only_when_piercing_bouncing_alone_stops_it_at_the_first(bool piercing, bool bouncing, bool reachesSecond)
    {
        ThrownWeaponBehaviour? thrower = null;
        using var rig = new WeaponRig(r => thrower = r.Thrower(damage: 1f, period: 1f)).Start();
        rig.Attack.IsPiercing = piercing;
        rig.Attack.IsBouncing = bouncing;
        rig.Step();
        var knife = thrower!.HeldBullet!;
        // Raised to chest height, so the aim at the first one runs level through both.
        var first = rig.ActiveEnemy(new Vector3(0f, 1f, 4f));
        // Stands straight behind the first enemy, so a knife that passes through one must meet the
        // other.
        var second = rig.ActiveEnemy(new Vector3(0f, 1f, 8f));
        WaitForTarget(rig);

        // Released 0.36 s into the swing, it meets both well before the next one.
        rig.Run(0.9f);

        Assert.Equal(9f, first.Health);
        Assert.Equal(reachesSecond ? 9f : 10f, second.Health);
        // A piercing knife flies on after both hits, while the others have ended at the first
        // enemy.
        Assert.Equal(piercing, knife.IsFlying);
    }

    [Fact]
    public void A_released_knife_that_meets_nothing_switches_off_after_its_lifetime_in_real_time()
    {
        using var rig = new WeaponRig().Start();
        // Makes a copy of the knife and launches it directly, so no weapon or swing affects its
        // lifetime.
        var knife = (KnifeBehaviour)rig.World.Instantiate(rig.Knife(force: 5f, lifeTime: 1f).SceneObject).GetComponent<KnifeBehaviour>()!;
        knife.Transform.Position = new Vector3(0f, 1f, 0f);
        // At half speed, 1.1 s of real time is only 0.55 s of game time. A lifetime of 1 s counted
        // in game time would leave the knife flying at the last check.
        rig.World.Time.TimeScale = 0.5f;
        knife.Activate(-Vector3.UnitZ, null, false, false);

        rig.Run(0.9f);
        Assert.True(knife.IsFlying);
        rig.Run(0.2f);
        Assert.False(knife.IsLive);
    }

    [Fact]
    public void A_release_due_after_the_weapon_was_stopped_throws_nothing_even_once_it_is_active_again()
    {
        ThrownWeaponBehaviour? thrower = null;
        using var rig = new WeaponRig(r => thrower = r.Thrower(damage: 0.001f, period: 1f)).Start();
        rig.Step();
        var held = thrower!.HeldBullet!;
        rig.ActiveEnemy(new Vector3(0f, 0f, 14f));
        WaitForTarget(rig);
        // Stops just short of the release at about 0.356 s, so that one is still pending when the
        // attack is stopped.
        rig.Run(0.3f);

        rig.Attack.StopAttack();
        Assert.False(held.IsLive);
        rig.Attack.StartAttack();
        rig.Step();
        var again = thrower.HeldBullet!;
        // Runs past the moment at which the old swing would have released, about 0.06 s after the
        // stop, but stays well short of the new swing's own release. A throw seen here could only
        // come from the old one.
        rig.Run(0.15f);

        Assert.Same(again, thrower.HeldBullet);
        Assert.False(again.IsFlying);
    }
}
