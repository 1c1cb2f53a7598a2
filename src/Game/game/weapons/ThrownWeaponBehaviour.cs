using System.Numerics;
using Engine.Scenes;

/// <summary>
/// A weapon that holds one projectile in the hand: it swings at a target, lets the projectile go part-way
/// through the swing and grows a new one in the hand as the swing ends. It has no magazine and never
/// reloads. A release that falls due after the weapon was stopped throws nothing.
/// </summary>
public class ThrownWeaponBehaviour : BaseWeaponController
{
    private readonly ReusableCall _release;
    private readonly Action _onSwingOut;
    private readonly Action _regrow;
    private float _releaseDelay;
    private int _swingActivation;
    // Where the attack routine stands: the first projectile given, a target being waited for.
    private bool _inHand;
    private bool _aiming;

    public ThrownWeaponBehaviour()
    {
        _release = new ReusableCall(this, DoShot, realTime: true);
        // A swing begun before the weapon was stopped releases and regrows nothing.
        _onSwingOut = () =>
        {
            if (IsActivated && _swingActivation == Activations) _release.Start(World.Tweens, _releaseDelay);
        };
        _regrow = () =>
        {
            if (_swingActivation == Activations) SpawnBullet();
        };
    }

    /// <summary>The projectile in the hand, if any.</summary>
    public BaseBulletBehaviour? HeldBullet => CurrentBullet;

    /// <summary>A release is due.</summary>
    public bool IsReleasePending => _release.IsPending;

    protected override bool HasMagazine => false;

    public override void Activate(Transform? container, PlayerComponents? playerComponents)
    {
        base.Activate(container, playerComponents);
        Panel?.ChangeWeapon(_icon, false, 0);
    }

    public override void Stop()
    {
        _release.Cancel();
        base.Stop();
    }

    /// <summary>A projectile into the hand, with the damage of this moment, unless one is held.</summary>
    public override void SpawnBullet()
    {
        if (CurrentBullet is not null || !IsActivated) return;
        var bullet = TakeProjectile();
        if (bullet is not null) bullet.Transform.LocalPosition = Vector3.Zero;
        _currentBullet = bullet;
    }

    /// <summary>Throws the projectile in the hand along the aim; with none held, nothing.</summary>
    public override void DoShot()
    {
        var bullet = CurrentBullet;
        if (bullet is null) return;
        Vibrate();
        bullet.Activate(AimDirection, _activeBulletParent, IsPiercing, IsBouncing);
        _currentBullet = null;
    }

    protected override void Recharge()
    {
        // No magazine, so nothing to reload.
    }

    protected override object? NextAttackWait(bool first)
    {
        if (first)
        {
            // One frame on, the controller has applied the gains, so the first projectile in the hand carries them.
            _aiming = false;
            _inHand = false;
            return null;
        }
        if (!_inHand)
        {
            _inHand = true;
            SpawnBullet();
        }
        else if (_aiming)
        {
            float step = AnimationStep1Duration;
            _releaseDelay = step / 2f;
            _swingActivation = Activations;
            AnimateRecoil(_onSwingOut, _regrow);
            WeaponSounds.Swing(World, _weapon);
            _attackWait.Seconds = _currentAttackFrequency;
            _aiming = false;
            return _attackWait;
        }
        _aiming = true;
        return _waitTarget;
    }
}
