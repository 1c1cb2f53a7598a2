using System.Numerics;
using Engine;
using Game.Tests.Enemies;

namespace Game.Tests.Weapons;

[Collection(GameStaticsCollection.Name)]
public sealed class GunTests
{
    private static readonly Vector3 Ahead = new(0f, 0f, 5f);

    [Fact]
    public void Activating_shows_the_full_magazine_and_each_shot_at_a_target_lowers_it_by_one()
    {
        TestGun? gun = null;
        EnemyBehaviour? enemy = null;
        using var rig = new WeaponRig(r =>
        {
            gun = r.Gun(damage: 0.01f, period: 0.5f, ammo: 5);
            enemy = r.Enemy(Ahead);
        });
        Assert.False(gun!.WeaponBody!.IsSelfActive);

        rig.Start();

        Assert.True(gun.WeaponBody.IsSelfActive);
        Assert.Same(gun.Icon, rig.Fight.Hud.WeaponIcon.Sprite);
        Assert.True(rig.Fight.Hud.CountText.Enabled);
        rig.Fight.Test.StepUntil(() => gun.Ammo == 4, what: "the first shot");
        Assert.Equal("4/5", rig.Fight.Hud.CountText.Text);
        rig.Run(0.55f);
        Assert.Equal("3/5", rig.Fight.Hud.CountText.Text);
        rig.Run(0.5f);
        Assert.True(enemy!.Health < 3f, $"health {enemy.Health}");
    }
}
