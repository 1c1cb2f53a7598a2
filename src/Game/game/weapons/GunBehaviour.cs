using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

/// <summary>
/// A firearm: one projectile per shot along the aim while there is a target, a magazine counted down on
/// the HUD and reloaded as soon as it is empty (with or without a target), and per shot a recoil, a
/// pull of the slide, a muzzle effect and, as the slide goes back, an ejected shell.
/// </summary>
public class GunBehaviour : BaseWeaponController
{
    [Authored] private Transform? _slide = null;
    [Authored] private Vector3 _tagetSlidePosition;
    private Vector3 _defaultSlideLocalPosition;
    [Authored] private ParticleSystem? _shootFX = null;
    [Authored] private Transform? _shootFXSpawnPoint = null;
    [Authored] private ParticleSystem? _sleeveFX = null;
    [Authored] private Transform? _sleeveFXSpawnPoint = null;
    private OutAndBack<Vector3>? _animationRechargeSequence;

    private readonly Action _spawnSleeve;

    public GunBehaviour()
    {
        _spawnSleeve = () => SpawnEffect(_sleeveFX, _sleeveFXSpawnPoint);
    }

    public Transform? Slide => _slide;

    public override void Validate(ContentIssues issues)
    {
        base.Validate(issues);
        if (_shootFX is not null && _shootFXSpawnPoint is null) issues.Report(nameof(_shootFXSpawnPoint), "the muzzle effect needs the point it plays at");
        if (_sleeveFX is not null && _sleeveFXSpawnPoint is null) issues.Report(nameof(_sleeveFXSpawnPoint), "the shell effect needs the point it is ejected from");
    }

    protected override void OnActivated()
    {
        if (_slide is not null) _defaultSlideLocalPosition = _slide.LocalPosition;
    }

    public override void Activate(Transform? container, PlayerComponents? playerComponents)
    {
        base.Activate(container, playerComponents);
        Panel?.ChangeWeapon(_icon, true, _ammoCount);
    }

    public override void DoShot()
    {
        SpawnBullet();
        Vibrate();
        var bullet = _currentBullet;
        bullet?.Activate(AimDirection, _activeBulletParent, isPiercing, isBouncing);
        WeaponSounds.Shot(World, _weapon);
    }

    public override void SpawnBullet()
    {
        var bullet = TakeProjectile();
        if (bullet is not null)
        {
            bullet.Transform.LocalPosition = Vector3.Zero;
            bullet.Transform.LocalRotation = Quaternion.Identity;
        }
        _currentBullet = bullet;
    }

    protected override void Recharge()
    {
        Panel?.Reloading();
        WeaponSounds.Reload(World, _weapon);
    }

    protected override object? NextAttackWait(bool first) => MagazineStep(first, refillBeforeReload: false);

    private protected override void PrewarmEffects()
    {
        PrewarmEffect(_shootFX);
        PrewarmEffect(_sleeveFX);
    }

    private protected override void Fire()
    {
        base.Fire();
        AnimateSlide();
    }

    /// <summary>The muzzle effect, and the slide pulled back and let go, the shell flying out at the turn.</summary>
    private void AnimateSlide()
    {
        _animationRechargeSequence?.Kill();
        SpawnEffect(_shootFX, _shootFXSpawnPoint);
        if (_slide is null)
        {
            _spawnSleeve();
            return;
        }
        _animationRechargeSequence ??= PositionTweens(_slide);
        _animationRechargeSequence.Play(_tagetSlidePosition, _defaultSlideLocalPosition, AnimationStep1Duration, _spawnSleeve, null);
    }

    /// <summary>Authoring aid: the slide's position now becomes its rest position.</summary>
    [EditingCommand]
    public void SaveDefaultSlidePosition()
    {
        if (_slide is not null) _defaultSlideLocalPosition = _slide.LocalPosition;
    }

    /// <summary>Authoring aid: the slide's position now becomes its pulled-back position, and the slide goes back to rest.</summary>
    [EditingCommand]
    public void SaveTargetSlidePosition()
    {
        if (_slide is null) return;
        _tagetSlidePosition = _slide.LocalPosition;
        _slide.LocalPosition = _defaultSlideLocalPosition;
    }
}
