using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Engine.Rendering;

/// <summary>
/// Fires grenades from a magazine, with a heavier, slower recoil than a gun's (it may outlast the period;
/// the next shot then kicks from the pose reached). Grenades never pierce or bounce.
/// </summary>
public class GrenadeLauncherBehaviour : BaseWeaponController
{
    [Authored] private ParticleSystem? _shootFXTemplate = null;
    [Authored] private float _recoilAnimationMultiplier = 3f;

    public override void Validate(ContentIssues issues)
    {
        base.Validate(issues);
        if (!(_recoilAnimationMultiplier >= 0f)) issues.Report(nameof(_recoilAnimationMultiplier), "the recoil cannot be scaled below 0");
    }

    public override void Activate(Transform? container, PlayerComponents? playerComponents)
    {
        base.Activate(container, playerComponents);
        Panel?.ChangeWeapon(_icon, true, _ammoCount);
    }

    public override void SpawnBullet()
    {
        // The grenade keeps its template's rotation.
        var grenade = TakeProjectile();
        if (grenade is not null) grenade.Transform.LocalPosition = Vector3.Zero;
        if (grenade is GrenadeBehaviour g) g.Effects = _playerComponents?.EffectsManager;
        _currentBullet = grenade;
    }

    public override void DoShot()
    {
        SpawnBullet();
        Vibrate();
        _currentBullet?.Activate(AimDirection, _activeBulletParent, false, false);
        var fx = SpawnEffect(_shootFXTemplate, _bulletSpawnPoint);
        if (fx is not null) fx.Transform.LocalPosition = Vector3.Zero;
        WeaponSounds.Shot(World, _weapon);
    }

    protected override void Recharge()
    {
        Panel?.Reloading();
        WeaponSounds.Reload(World, _weapon);
    }

    protected override void AnimateRecoil(Action? callback1, Action? callback2) =>
        PlayRecoil(_recoilAnimationMultiplier * AnimationStep1Duration, callback1, callback2);

    protected override object? NextAttackWait(bool first) => MagazineStep(first, refillBeforeReload: true);

    private protected override void PrewarmEffects() => PrewarmEffect(_shootFXTemplate);
}
