/*
 * Checks how a gun fires, reloads, recoils, ejects shells and recycles its projectiles and effects
 * by playing a simulated world forward in small time slices. Each test builds a WeaponRig with a
 * callback that creates the gun and, where shots are wanted, an enemy, then starts the rig and
 * reads the HUD, poses, health or pools. StepUntil waits for an event, so that the Run calls after
 * it are timed from that event rather than from the start. Most durations sit a little past or
 * short of a computed moment, so a change to a period or step length means working them out again.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Game.Tests.UI;

namespace Game.Tests.Weapons;

/// <summary>
/// Tests that share an xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GunTests
{
    private static readonly Vector3 Ahead = new(0f, 0f, 5f);

    [Fact]
    public void Activating_shows_the_full_magazine_and_each_shot_at_a_target_lowers_it_by_one()
    {
        // The callback fills these locals while the rig is being constructed, which is why the gun
        // can be inspected below before Start is called.
        TestGun? gun = null;
        EnemyBehaviour? enemy = null;
        using var rig = new WeaponRig(r =>
        {
            gun = r.Gun(damage: 0.25f, period: 0.5f, ammo: 5);
            enemy = r.Enemy(Ahead);
        });
        // Checked before Start, so that the visible body afterwards is known to come from the
        // activation.
        Assert.False(gun!.WeaponBody!.IsSelfActive);

        rig.Start();

        Assert.True(gun.WeaponBody.IsSelfActive);
        Assert.Same(gun.Icon, rig.F.Hud.WeaponIcon.Sprite);
        Assert.True(rig.F.Hud.CountText.Enabled);
        rig.Test.StepUntil(() => gun.Ammo == 4, what: "the first shot");
        Assert.Equal("4/5", rig.F.Hud.CountText.Text);
        // One 0.5 s period plus a margin for the extra frame of the wait, which makes room for
        // exactly one more shot.
        rig.Run(0.55f);
        Assert.Equal("3/5", rig.F.Hud.CountText.Text);
        // Gives the second bullet time to land. Two hits of 0.25 take the health from 3 to 2.5.
        rig.Run(0.5f);
        Assert.Equal(3f - 0.25f * 2f, enemy!.Health, 4);
    }

    [Fact]
    public void Without_a_target_nothing_is_fired_and_the_magazine_stays_full()
    {
        TestGun? gun = null;
        using var rig = new WeaponRig(r => gun = r.Gun(ammo: 5)).Start();

        rig.Run(2f);

        Assert.Equal(5, gun!.Ammo);
        Assert.Equal("5/5", rig.F.Hud.CountText.Text);
        // No bullet was ever taken out, which the ammo count alone would not show.
        Assert.Null(gun.CurrentBullet);
    }

    [Fact]
    public void An_emptied_magazine_reloads_for_its_duration_even_with_no_enemy_left_then_shows_the_full_count()
    {
        TestGun? gun = null;
        EnemyBehaviour? enemy = null;
        using var rig = new WeaponRig(r =>
        {
            // Three hits of 1 kill a level-one enemy with its last round.
            gun = r.Gun(damage: 1f, period: 0.3f, ammo: 3, reload: 1.5f);
            enemy = r.Enemy(Ahead);
        }).Start();

        // Ammo drops when a round is fired, not when it lands, so the magazine reads empty while
        // the enemy is still alive. The death comes next and the reload after it, which proves
        // that the reload needs no target.
        rig.Test.StepUntil(() => gun!.Ammo == 0, what: "the magazine empties");
        Assert.Equal("0/3", rig.F.Hud.CountText.Text);
        rig.Test.StepUntil(() => enemy!.IsDeath, what: "the last bullet lands");
        rig.Test.StepUntil(() => rig.F.Hud.Reloading.IsReloading, what: "the reload, one period after the last shot");
        Assert.StartsWith("Reloading", rig.F.Hud.CountText.Text);

        // Brackets the 1.5 s reload: it is still running after 1.4 s and over after 1.6 s.
        rig.Run(1.5f - 0.1f);
        Assert.True(rig.F.Hud.Reloading.IsReloading);
        rig.Run(0.2f);
        Assert.False(rig.F.Hud.Reloading.IsReloading);
        Assert.Equal("3/3", rig.F.Hud.CountText.Text);
        Assert.Equal(3, gun!.Ammo);
    }

    [Fact]
    public void Shots_follow_the_current_period()
    {
        TestGun? gun = null;
        using var rig = new WeaponRig(r =>
        {
            // Such small damage keeps the enemy alive as a target: even 100 hits take only 0.1 of
            // its health.
            gun = r.Gun(damage: 0.001f, period: 0.5f, ammo: 100);
            r.Enemy(Ahead);
        }).Start();
        rig.Test.StepUntil(() => gun!.Ammo == 99);

        // A wait starts counting at the next frame, so each period is a frame longer than its seconds.
        rig.Run(2.2f);
        // Four waits of half a second and a frame fit into 2.2 s, so 99 − 4 = 95.
        Assert.Equal(95, gun!.Ammo);

        // A gain of 0.25 s takes the period to 0.25 s.
        rig.Attack.UpdateAttackFrequencyMultiplier(0.25f);
        // With exact waits, shots would fall 0.3, 0.55, 0.8 and 1.05 s into this run. The extra
        // frame on each wait pushes the fourth beyond 1.1 s, which leaves 95 − 3 = 92.
        rig.Run(1.1f);
        Assert.Equal(0.25f, gun.CurrentAttackFrequency);
        // The wait under way keeps its length; the shorter ones follow it.
        Assert.Equal(92, gun.Ammo);
    }

    [Fact]
    public void The_recoil_kicks_the_body_to_its_full_pose_and_back_in_two_steps()
    {
        TestGun? gun = null;
        // Without an enemy the gun does not fire, so the recoil called by hand is the only one to
        // move the body.
        using var rig = new WeaponRig(r => gun = r.Gun(period: 1f)).Start();
        var body = gun!.WeaponBody!.Transform;
        // step = (1 − 0.5 × 0.1) × 0.25
        const float step = 0.2375f;

        gun.Recoil();
        rig.Run(step + 0.02f);
        Assert.True(Vector3.Distance(WeaponRig.RecoilPosition, body.LocalPosition) < 0.01f, $"{body.LocalPosition}");
        Assert.True(Rotations.Angle(Rotations.Euler(WeaponRig.RecoilRotation), body.LocalRotation) < 1f);

        rig.Run(step + 0.02f);
        // Exact equality: the way back must end on the rest pose itself, or small errors would add
        // up from shot to shot.
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        Assert.True(Rotations.Angle(Quaternion.Identity, body.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_second_recoil_before_the_first_has_ended_starts_from_where_the_body_is()
    {
        TestGun? gun = null;
        using var rig = new WeaponRig(r => gun = r.Gun(period: 1f)).Start();
        var body = gun!.WeaponBody!.Transform;
        gun.Recoil();
        // Less than one step of 0.2375 s, so the body is caught on its way out, between rest and
        // the full pose. The kick runs towards negative Z.
        rig.Run(0.1f);
        var reached = body.LocalPosition;
        Assert.True(reached.Z < 0f && reached.Z > WeaponRig.RecoilPosition.Z);

        gun.Recoil();
        rig.Step();

        // No jump back to rest: the new kick goes on from the pose reached, further out.
        Assert.True(body.LocalPosition.Z <= reached.Z, $"{body.LocalPosition} after {reached}");
        // Out and back take 2 × 0.2375 = 0.475 s, so the second recoil is over and must end at
        // rest although it did not start there.
        rig.Run(0.5f);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
    }

    [Fact]
    public void Each_shot_pulls_the_slide_and_shows_a_muzzle_flash_then_a_shell_that_go_back_to_their_pools()
    {
        TestGun? gun = null;
        using var rig = new WeaponRig(r =>
        {
            // The long period stretches the slide's movement and leaves time for both effects to
            // return before the next shot.
            gun = r.Gun(damage: 0.001f, period: 3f, ammo: 100);
            r.Enemy(Ahead);
        }).Start();
        var slide = gun!.Slide!;
        var muzzle = gun.BulletSpawnPoint!;

        rig.Test.StepUntil(() => gun.Ammo == 99);
        var flash = Assert.Single(muzzle.Children, c => c.SceneObject.Name.StartsWith("MuzzleFlash", StringComparison.Ordinal)).SceneObject;
        Assert.True(flash.IsActive);
        // The shell is due at the turn of the slide, so none may show at the moment of the shot.
        Assert.DoesNotContain(slide.Children, c => c.SceneObject.IsActive);

        // step = (3 − 0.05) × 0.25
        rig.Run(0.75f);
        // One step is 0.7375 s, so at 0.75 s the slide has just reached its rearmost point and
        // released the shell.
        Assert.True(slide.LocalPosition.Z < -0.09f);
        var shell = Assert.Single(slide.Children).SceneObject;
        Assert.True(shell.IsActive);

        rig.Run(0.8f);
        Assert.Equal(Vector3.Zero, slide.LocalPosition);

        // Each goes two seconds after it came: the shell came at the turn of the slide.
        rig.Run(1.35f);
        // By now 0.75 + 0.8 + 1.35 = 2.9 s have passed. The flash was due back at 2 s and the
        // shell at about 2.74 s, while the next shot comes after 3 s and would take the flash out
        // again.
        Assert.True(WeaponRig.IsParked(flash));
        Assert.True(WeaponRig.IsParked(shell));
        // The next shot takes the same flash again.
        rig.Test.StepUntil(() => gun.Ammo == 98);
        Assert.Same(flash, Assert.Single(muzzle.Children, c => c.SceneObject.IsActive && c.SceneObject.Name.StartsWith("MuzzleFlash", StringComparison.Ordinal)).SceneObject);
    }

    [Fact]
    public void Stopping_the_gun_takes_its_last_projectile_out_of_play_hides_the_body_and_ends_the_attack()
    {
        TestGun? gun = null;
        using var rig = new WeaponRig(r =>
        {
            gun = r.Gun(damage: 0.001f, period: 0.5f, ammo: 100);
            // The distance keeps the bullet in the air long enough for the gun to be stopped
            // before it hits.
            r.Enemy(new Vector3(0f, 0f, 14f));
        }).Start();
        rig.Test.StepUntil(() => gun!.CurrentBullet is { IsFlying: true });
        var bullet = gun!.CurrentBullet!;

        rig.F.Player.Death();
        rig.Step();

        Assert.False(bullet.IsLive);
        Assert.False(bullet.SceneObject.IsActive);
        Assert.False(gun.WeaponBody!.IsSelfActive);
        Assert.False(gun.IsActivated);
        // Two seconds would be enough for about four shots at this period, so an unchanged count
        // shows the attack has ended.
        int ammo = gun.Ammo;
        rig.Run(2f);
        Assert.Equal(ammo, gun.Ammo);
    }

    [Fact]
    public void Projectiles_come_back_to_the_pool_a_second_after_they_switch_off_and_are_used_again()
    {
        TestGun? gun = null;
        using var rig = new WeaponRig(r =>
        {
            // The period is longer than the flight and the one-second return together, so the
            // bullet is parked before the second shot needs one.
            gun = r.Gun(damage: 0.001f, period: 1.5f, ammo: 100);
            r.Enemy(Ahead);
        }).Start();
        rig.Test.StepUntil(() => gun!.CurrentBullet is { IsFlying: true });
        var first = gun!.CurrentBullet!.SceneObject;
        rig.Test.StepUntil(() => !first.IsActive, what: "the hit");
        // Switching off and returning are separate steps: after the hit the bullet is inactive but
        // not yet in the pool.
        Assert.False(WeaponRig.IsParked(first));

        rig.Run(1.05f);
        Assert.True(WeaponRig.IsParked(first));

        rig.Test.StepUntil(() => gun.Ammo == 98, what: "the second shot");
        Assert.Same(first, gun.CurrentBullet!.SceneObject);
        Assert.True(gun.CurrentBullet.IsFlying);
    }

    [Fact]
    public void A_gun_put_away_during_its_reload_comes_back_full_and_firing_and_its_next_reload_starts_the_dots_over()
    {
        TestGun? gun = null;
        using var rig = new WeaponRig(r =>
        {
            gun = r.Gun(damage: 0.001f, period: 0.2f, ammo: 2, reload: 3f);
            r.Enemy(Ahead);
        }).Start();
        var hud = rig.F.Hud;
        rig.Test.StepUntil(() => hud.Reloading.IsReloading, what: "the first reload");
        // Long enough for the indicator to have gained its dots.
        rig.Run(1.2f);
        Assert.NotEqual(ReloadingPanel.ReloadingWord, hud.CountText.Text);

        gun!.Deactivate();
        Assert.False(hud.Reloading.IsReloading);
        gun.Activate(rig.Attack.BulletsContainer, rig.F.Player);

        // The magazine is full at once, although the 3 s reload was cut short after little more
        // than a second.
        Assert.Equal(2, gun.Ammo);
        rig.Test.StepUntil(() => gun.Ammo == 0, what: "two shots after the new activation");
        rig.Test.StepUntil(() => hud.Reloading.IsReloading, what: "the second reload");
        // The bare word must show again. Dots left from the interrupted reload would appear here
        // if the indicator kept its progress.
        Assert.Equal(ReloadingPanel.ReloadingWord, hud.CountText.Text);
        rig.Run(ReloadingPanel.DotInterval + 0.05f);
        Assert.Equal(ReloadingPanel.ReloadingWord + ".", hud.CountText.Text);
        rig.Test.StepUntil(() => !hud.Reloading.IsReloading, 240, "the end of the second reload");
        Assert.Equal("2/2", hud.CountText.Text);
    }

    [Fact]
    public void A_guns_first_activation_parks_what_its_fastest_fire_has_out_and_its_shots_make_no_more()
    {
        TestGun? gun = null;
        using var rig = new WeaponRig(r =>
        {
            gun = r.Gun(damage: 0.001f, period: 0.1f, ammo: 50);
            r.Enemy(Ahead);
        }).Start();
        rig.Test.StepUntil(() => gun!.CurrentBullet is not null, what: "the first shot");
        var bullets = gun!.CurrentBullet!.SceneObject.Pool!;
        // The floor of 0.1 s between shots over a bullet's 3 s flight and the longest wait before it leaves play (2 s).
        Assert.Equal(50, bullets.OutCount + bullets.ParkedCount);
        // Reaches the flash pool through the first particle system below the muzzle whose object
        // belongs to a pool.
        var flashes = gun.BulletSpawnPoint!.SceneObject.GetComponentsBelow<Engine.Rendering.ParticleSystem>()
            .Select(p => p.SceneObject.Pool).First(p => p is not null)!;
        // Two seconds of effects at the floor, the parked ones already with the timer that sends them back.
        Assert.Equal(20, flashes.OutCount + flashes.ParkedCount);
        // Parked flashes are inactive, so the search has to include inactive objects to find them.
        Assert.All(flashes.Root!.GetComponentsBelow<Engine.Rendering.ParticleSystem>(includeInactive: true), f => Assert.NotNull(f.GetComponent<TimedReturn>()));

        // Going from 50 rounds to 30 makes twenty shots. Totals of objects out and parked that
        // stay the same mean that firing created nothing new.
        rig.Test.StepUntil(() => gun.Ammo <= 30, 1200, "twenty shots");
        Assert.Equal(50, bullets.OutCount + bullets.ParkedCount);
        Assert.Equal(20, flashes.OutCount + flashes.ParkedCount);
    }
}
