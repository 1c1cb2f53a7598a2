/*
 * Flies single bullets and grenades through a stepped test world and checks what they do to
 * enemies and how their flight ends. Each projectile test starts a WeaponRig, places its enemies
 * if it needs them, lets Fire clone and launch a projectile, then usually runs frames and reads
 * health, flight flags or the rigid body. The enemies start with 10 health and Fire deals 2 by
 * default, so 8 means exactly one hit and 10 means none. The last test needs no world: it checks
 * the arc arithmetic of KinematicEquations on its own.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Scenes;

namespace Game.Tests.Weapons;

[Collection(GameStaticsCollection.Name)]
public sealed class ProjectileTests
{
    private static readonly Vector3 Chest = new(0f, 1f, 0f);

    /// <summary>A projectile made from its template outside any pool, launched from chest height.</summary>
    private static T Fire<T>(WeaponRig rig, T template, Vector3 direction, bool piercing = false, bool bouncing = false, float damage = 2f)
        where T : BaseBulletBehaviour
    {
        var obj = rig.World.Instantiate(template.SceneObject);
        obj.Transform.Position = Chest;
        var projectile = obj.GetComponent<T>()!;
        projectile.Init(damage);
        projectile.Activate(direction, null, piercing, bouncing);
        return projectile;
    }

    [Fact]
    public void A_plain_bullet_damages_the_first_enemy_it_meets_and_switches_off()
    {
        using var rig = new WeaponRig().Start();
        var first = rig.ActiveEnemy(new Vector3(0f, 0f, 5f));
        var second = rig.ActiveEnemy(new Vector3(0f, 0f, 8f));

        var bullet = Fire(rig, rig.Bullet(), Vector3.UnitZ);
        // The piercing test reaches the second enemy in the same second, so full health there
        // means this bullet stopped at the first.
        rig.Run(1f);

        Assert.Equal(8f, first.Health);
        Assert.Equal(10f, second.Health);
        Assert.False(bullet.IsLive);
        // Made outside a pool, it is destroyed a second after the hit.
        Assert.True(bullet.IsAlive);
        // It is alive at 1 s and gone at 1.3 s, so with a one-second delay the hit must fall in
        // the first 0.3 s of flight.
        rig.Run(0.3f);
        Assert.False(bullet.IsAlive);
    }

    /// <summary>
    /// Piercing is on in both rows; the second adds bouncing to show that piercing wins.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_piercing_bullet_damages_every_enemy_on_its_path_and_flies_on_even_when_it_also_bounces(bool piercing, bool bouncing)
    {
        using var rig = new WeaponRig().Start();
        var first = rig.ActiveEnemy(new Vector3(0f, 0f, 5f));
        var second = rig.ActiveEnemy(new Vector3(0f, 0f, 8f));

        var bullet = Fire(rig, rig.Bullet(), Vector3.UnitZ, piercing, bouncing);
        rig.Run(1f);

        Assert.Equal(8f, first.Health);
        Assert.Equal(8f, second.Health);
        Assert.True(bullet.IsFlying);
        Assert.Equal(0f, bullet.Body!.Velocity.X, 3);
        // It ends only by its lifetime (3 s from the launch).
        rig.Run(2.1f);
        Assert.False(bullet.IsLive);
    }

    [Fact]
    public void A_bouncing_bullet_with_no_other_live_enemy_near_switches_off_after_the_first()
    {
        using var rig = new WeaponRig().Start();
        var enemy = rig.ActiveEnemy(new Vector3(0f, 0f, 5f));
        var dead = rig.ActiveEnemy(new Vector3(3f, 0f, 5f));
        // At 3 m to the side this would be the nearest enemy to bounce to, but 100 damage against
        // 10 health kills it first, so the search has to pass over it.
        dead.GetDamage(Vector3.Zero, 100f, false);
        // Alive, but 40 m off on X, it must lie beyond the reach of a bounce; with no target left
        // the bullet ends.
        var far = rig.ActiveEnemy(new Vector3(40f, 0f, 5f));

        var bullet = Fire(rig, rig.Bullet(), Vector3.UnitZ, bouncing: true);
        rig.Run(0.5f);

        Assert.Equal(8f, enemy.Health);
        Assert.Equal(10f, far.Health);
        Assert.False(bullet.IsLive);
    }

    [Fact]
    public void A_bouncing_bullet_turns_toward_the_enemy_nearest_on_x_and_y_not_the_nearest_in_space()
    {
        using var rig = new WeaponRig().Start();
        var first = rig.ActiveEnemy(new Vector3(0f, 0f, 5f));
        // Six metres to the side, and twenty metres on but almost in line: on X and Y the far one is nearer.
        var aside = rig.ActiveEnemy(new Vector3(6f, 0f, 5f));
        var inLine = rig.ActiveEnemy(new Vector3(0.5f, 0f, 25f));

        var bullet = Fire(rig, rig.Bullet(), Vector3.UnitZ, bouncing: true);
        rig.Test.StepUntil(() => first.Health < 10f, what: "the first hit");
        rig.Step();

        // The bounce adds to the velocity it had: along Z, toward the one in line.
        var v = bullet.Body!.Velocity;
        // With a launch force of 20, a bounce that replaced the velocity would leave Z near 20 and
        // fail the bound of 30; one toward the enemy at the side would push X well past 2.
        Assert.True(v.Z > 30f && MathF.Abs(v.X) < 2f, $"{v}");
        rig.Run(1f);
        Assert.Equal(8f, inLine.Health);
        Assert.Equal(10f, aside.Health);
    }

    [Fact]
    public void A_bullet_passing_through_a_collider_without_an_enemy_flies_on()
    {
        using var rig = new WeaponRig().Start();
        var wall = rig.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 3f);
        // Centred 1 m up and 2 m tall, the box spans heights 0 to 2, so the bullet at 1 m goes
        // through its middle.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.5f);
        var enemy = rig.ActiveEnemy(new Vector3(0f, 0f, 6f));

        var bullet = Fire(rig, rig.Bullet(), Vector3.UnitZ);
        rig.Run(0.2f);
        Assert.True(bullet.IsFlying);
        rig.Run(0.3f);

        Assert.Equal(8f, enemy.Health);
    }

    [Fact]
    public void The_lifetime_counts_real_time_whatever_the_time_scale_and_a_projectile_it_ends_deals_no_damage()
    {
        using var rig = new WeaponRig().Start();
        var behind = rig.ActiveEnemy(new Vector3(0f, 0f, -30f));
        // At a quarter speed, 1.1 s of frames are only 0.275 s of game time, so a 1 s lifetime
        // counted in game time would still be running at the last check.
        rig.World.Time.TimeScale = 0.25f;

        var bullet = Fire(rig, rig.Bullet(force: 5f, lifeTime: 1f), Vector3.UnitZ);
        rig.Run(0.9f);
        Assert.True(bullet.IsFlying);
        rig.Run(0.2f);

        Assert.False(bullet.IsLive);
        Assert.Equal(10f, behind.Health);
    }

    [Theory]
    [InlineData("Ground", true)]
    [InlineData("Untagged", false)]
    public void A_lobbed_grenade_explodes_on_ground_and_bounces_off_anything_else(string groundTag, bool explodes)
    {
        using var rig = new WeaponRig().Start();
        rig.Ground.Tag = groundTag;
        // Both enemies stand off the line of fire, so the grenade is lobbed instead of homing; at
        // 10 m to the side the second is outside the 4 m radius.
        var near = rig.ActiveEnemy(new Vector3(2.5f, 0f, 4.5f));
        var far = rig.ActiveEnemy(new Vector3(-10f, 0f, 4.5f));

        var grenade = Fire(rig, rig.Grenade(radius: 4f), Vector3.UnitZ);
        Assert.False(grenade.IsHoming);
        Assert.True(grenade.Body!.UseGravity);
        rig.Run(1.5f);

        Assert.Equal(explodes, !grenade.IsLive);
        Assert.Equal(explodes, grenade.IsExplosionPlaying);
        Assert.Equal(explodes ? 8f : 10f, near.Health);
        Assert.Equal(10f, far.Health);
        if (explodes) return;
        // Its fuse is its lifetime: it switches off without exploding.
        rig.Run(1.7f);
        Assert.False(grenade.IsLive);
        Assert.False(grenade.IsExplosionPlaying);
        Assert.Equal(10f, near.Health);
    }

    [Fact]
    public void A_grenade_with_an_enemy_in_its_line_of_fire_homes_on_it_as_it_moves_and_explodes_on_it()
    {
        using var rig = new WeaponRig().Start();
        var target = rig.ActiveEnemy(new Vector3(0f, 0f, 8f));
        // Once the target has moved to X 2, Z 8, this one is about 2.1 m from it, inside the
        // radius of 3.
        var bystander = rig.ActiveEnemy(new Vector3(1.5f, 0f, 10f));

        var grenade = Fire(rig, rig.Grenade(radius: 3f), Vector3.UnitZ);
        Assert.True(grenade.IsHoming);
        Assert.False(grenade.Body!.UseGravity);
        rig.Run(0.3f);
        // The shot left along Z at X 0, so only steering after the moved target can bring its X
        // above 0.3.
        target.Transform.Position = new Vector3(2f, 0f, 8f);
        rig.Run(0.2f);
        Assert.True(grenade.Transform.Position.X > 0.3f, $"{grenade.Transform.Position}");

        rig.Test.StepUntil(() => !grenade.IsLive, 120, "the explosion");
        Assert.True(grenade.IsExplosionPlaying);
        // The touched enemy takes the explosion's damage once, like every other in the radius.
        Assert.Equal(8f, target.Health);
        Assert.Equal(8f, bystander.Health);
    }

    [Fact]
    public void A_homing_grenade_whose_target_is_destroyed_falls_under_gravity()
    {
        using var rig = new WeaponRig().Start();
        var target = rig.ActiveEnemy(new Vector3(0f, 0f, 12f));
        var grenade = Fire(rig, rig.Grenade(), Vector3.UnitZ);
        Assert.True(grenade.IsHoming);

        rig.Step(3);
        // Three frames leave the grenade far short of a target 12 m away, so it loses the target
        // in flight; the next two let the removal take effect.
        rig.World.Destroy(target.SceneObject);
        rig.Step(2);

        Assert.False(grenade.IsHoming);
        Assert.True(grenade.Body!.UseGravity);
    }

    [Fact]
    public void Grenades_ignore_the_piercing_and_bouncing_effects()
    {
        using var rig = new WeaponRig().Start();
        var grenade = Fire(rig, rig.Grenade(), Vector3.UnitZ, piercing: true, bouncing: true);

        Assert.False(grenade.IsPiercing);
        Assert.False(grenade.IsBouncing);
    }

    [Fact]
    public void The_explosion_effect_comes_home_to_its_grenade_before_the_grenade_leaves_play()
    {
        using var rig = new WeaponRig().Start();
        var grenade = Fire(rig, rig.Grenade(), Vector3.UnitZ);
        // Taken before the explosion, because playing moves the effect out from under the grenade,
        // where this search would no longer find it.
        var fx = grenade.SceneObject.GetComponentBelow<Engine.Rendering.ParticleSystem>(includeInactive: true)!;
        rig.Test.StepUntil(() => !grenade.IsLive, 120, "the explosion on the ground");

        Assert.NotSame(grenade.Transform, fx.Transform.Parent);
        Assert.True(fx.SceneObject.IsActive && fx.IsPlaying);
        rig.Run(1.5f);
        Assert.True(grenade.IsAlive && fx.SceneObject.IsActive);

        rig.Run(0.6f);
        Assert.False(grenade.IsAlive);
        // Its end together with the grenade fits its being back underneath, where destroying the
        // grenade takes it along.
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Launch_data_reaches_the_destination_at_the_time_it_gives()
    {
        var origin = new Vector3(1f, 0f, 2f);
        var destination = new Vector3(7f, 1f, -4f);
        const float gravity = -9.81f;
        var data = KinematicEquations.CalculateLaunchData(origin, destination, 3f, gravity);
        Span<Vector3> path = stackalloc Vector3[11];

        Assert.Equal(11, KinematicEquations.DrawPath(data, origin, gravity, path));

        Assert.Equal(origin, path[0]);
        Assert.True(Vector3.Distance(destination, path[10]) < 1e-3f, $"{path[10]}");
        float peak = 0f;
        foreach (var p in path) peak = MathF.Max(peak, p.Y);
        // The samples need not hit the top exactly. A 3 m rise takes about 0.78 s and the fall to
        // height 1 about 0.64 s, so ten equal steps are 0.142 s each and the points nearest the
        // top read about 2.98.
        Assert.InRange(peak, 2.8f, 3.001f);
        Assert.StartsWith("Initial velocity: <", data.ToString());
        Assert.EndsWith($"Time: {data.TimeToTarget.ToString(System.Globalization.CultureInfo.InvariantCulture)}", data.ToString());
    }
}
