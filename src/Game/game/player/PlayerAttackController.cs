using System.Numerics;
using Engine.Content;
using Engine.Injection;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Zestra.Core;

/// <summary>
/// Owns what outlives a single weapon: the carried weapons and which one is current, the damage
/// multiplier and attack-period reduction won from pick-ups, and the piercing and bouncing effects,
/// which every weapon activation takes over. A weapon change lowers and turns the weapon holder away
/// over half a second with aiming paused, swaps the weapons there, and brings the holder back over
/// another half. A change asked for while one runs waits for it to end (the latest request wins); a
/// change to a kind the player does not carry is refused with an error.
/// </summary>
public class PlayerAttackController : Behaviour, IValidatedContent
{
    /// <summary>Seconds of game time of each half of a weapon change.</summary>
    public const float SwitchHalfDuration = 0.5f;

    [Authored] private List<BaseWeaponController> _weapons = new();
    [Authored] private ParticleSystem? _upgradeDamageFX = null;
    [Authored] private ParticleSystem? _upgradeFrequencyFX = null;
    [Authored] private Transform? _rotator = null;
    [Authored] private Vector3 _rotatorTargetRotation = Vector3.Zero;
    private BaseWeaponController? _currentWeapon;
    private Transform? _bulletsContainer;
    private float _currentAttackFrequencyMultiplier;
    private float _currentDamageMultiplier = 1f;
    private bool _isPiercing;
    private bool _isBouncing;
    private PlayerComponents? _playerComponents;

    private bool _isSwitching;
    private Weapon _switchTo;
    private Weapon? _pendingWeapon;
    private Vector3 _rememberedEuler;
    private float _rememberedHeight;
    private readonly Action _onLowered;
    private readonly Action _onRaised;

    public PlayerAttackController()
    {
        _onLowered = OnLowered;
        _onRaised = OnRaised;
    }

    /// <summary>Total attack-period reduction in seconds won so far.</summary>
    public float AttackFrequencyMultiplier => _currentAttackFrequencyMultiplier;

    /// <summary>Damage multiplier won so far (1 without gains).</summary>
    public float DamageMultiplier => _currentDamageMultiplier;

    /// <summary>Where fired projectiles are placed.</summary>
    public Transform? BulletsContainer => _bulletsContainer;

    /// <summary>True once the level start has armed the current weapon, until it is stopped.</summary>
    public bool IsAttacking { get; private set; }

    /// <summary>A weapon change is running.</summary>
    public bool IsSwitching => _isSwitching;

    public BaseWeaponController? CurrentWeapon => _currentWeapon;

    public IReadOnlyList<BaseWeaponController> Weapons => _weapons;

    /// <summary>The current weapon's muzzle (or hand), where the HUD's aim ray starts.</summary>
    public Transform? BulletSpawnPoint => _currentWeapon?.BulletSpawnPoint;

    public bool IsPiercing
    {
        get => _isPiercing;
        set
        {
            if (_isPiercing == value) return;
            _isPiercing = value;
            if (_currentWeapon is not null) _currentWeapon.IsPiercing = value;
        }
    }

    public bool IsBouncing
    {
        get => _isBouncing;
        set
        {
            if (_isBouncing == value) return;
            _isBouncing = value;
            if (_currentWeapon is not null) _currentWeapon.IsBouncing = value;
        }
    }

    /// <summary>Whether one of the carried weapons is of kind <paramref name="weapon"/>: pick-ups and improvements may offer only those.</summary>
    public bool Carries(Weapon weapon)
    {
        for (int i = 0; i < _weapons.Count; i++)
        {
            if (_weapons[i] is { } w && w.Type == weapon) return true;
        }
        return false;
    }

    [Inject]
    public void Construct(BulletsContainerMarker container)
    {
        _bulletsContainer = container?.Transform;
    }

    public void Validate(ContentIssues issues)
    {
        if (_weapons.Count == 0) issues.Report(nameof(_weapons), "the player needs at least one weapon; the first is the one it starts with");
        for (int i = 0; i < _weapons.Count; i++)
        {
            var weapon = _weapons[i];
            if (weapon is null) issues.Report(nameof(_weapons), "an entry is empty", $"[{i}]");
            for (int j = 0; j < i; j++)
            {
                if (_weapons[j].Type == weapon.Type)
                    issues.Report(nameof(_weapons), $"the {weapon.Type} is carried twice (entries {j} and {i}); a change to it would start both", $"[{i}]");
            }
        }
        if (_weapons.Count > 1 && _rotator is null) issues.Report(nameof(_rotator), "a player with more than one weapon needs the weapon holder that turns during a change");
    }

    public void Init(PlayerComponents playerComponents)
    {
        _playerComponents = playerComponents;
        // Init runs on every activation of the player; a weapon in use stays current.
        if (_currentWeapon is null && _weapons.Count > 0) _currentWeapon = _weapons[0];
    }

    /// <summary>Arms the current weapon at level start, with the gains won so far.</summary>
    public void StartAttack()
    {
        IsAttacking = true;
        var weapon = _currentWeapon;
        if (weapon is null) return;
        weapon.Activate(_bulletsContainer, _playerComponents);
        weapon.IsPiercing = _isPiercing;
        weapon.IsBouncing = _isBouncing;
        UpdateWeaponMultipliers(isEffects: false);
    }

    /// <summary>Stops the current weapon: its last projectile goes, its body hides and its routines end.</summary>
    public void StopAttack()
    {
        IsAttacking = false;
        _currentWeapon?.Stop();
    }

    public void UpdateAttackFrequencyMultiplier(float add)
    {
        _currentAttackFrequencyMultiplier += add;
        UpdateWeaponMultipliers(isEffects: true);
    }

    public void UpdateDamageMultiplier(float add)
    {
        _currentDamageMultiplier += add;
        UpdateWeaponMultipliers(isEffects: true);
        Play(_upgradeDamageFX);
    }

    /// <summary>Switches to the carried weapon of kind <paramref name="weapon"/>; the kind already current changes nothing.</summary>
    public void ChangeWeapon(Weapon weapon)
    {
        if (!Carries(weapon))
        {
            World.Log.Error($"The player carries no {weapon}; whatever offered it (a pick-up or an improvement) must offer only carried weapons.");
            return;
        }
        if (_isSwitching)
        {
            _pendingWeapon = weapon;
            return;
        }
        var current = _currentWeapon;
        if (current is null || current.Type == weapon) return;

        var rotator = _rotator;
        if (rotator is null)
        {
            // Without a holder to turn there is nothing to hide the swap behind: it happens at once.
            Swap(weapon);
            return;
        }
        _isSwitching = true;
        _switchTo = weapon;
        SetAimPaused(true);
        WeaponSounds.Switch(World, weapon);
        _rememberedEuler = rotator.LocalEuler;
        _rememberedHeight = rotator.LocalPosition.Y;
        World.Tweens.MoveLocalY(rotator, 0f, SwitchHalfDuration);
        World.Tweens.RotateLocal(rotator, _rotatorTargetRotation, SwitchHalfDuration).OnComplete(_onLowered);
    }

    /// <summary>Half-way: the old weapon is put away, the new one takes over with every gain and effect, and the holder comes back.</summary>
    private void OnLowered()
    {
        Swap(_switchTo);
        var rotator = _rotator;
        if (rotator is null || !rotator.SceneObject.IsAlive)
        {
            OnRaised();
            return;
        }
        World.Tweens.MoveLocalY(rotator, _rememberedHeight, SwitchHalfDuration);
        World.Tweens.RotateLocal(rotator, _rememberedEuler, SwitchHalfDuration).OnComplete(_onRaised);
    }

    private void OnRaised()
    {
        _isSwitching = false;
        SetAimPaused(false);
        if (_pendingWeapon is not { } next) return;
        _pendingWeapon = null;
        ChangeWeapon(next);
    }

    private void Swap(Weapon weapon)
    {
        _currentWeapon?.Deactivate();
        for (int i = 0; i < _weapons.Count; i++)
        {
            var candidate = _weapons[i];
            if (candidate.Type != weapon) continue;
            _currentWeapon = candidate;
            // After death the weapon changes hands but stays idle.
            if (!IsAttacking) continue;
            candidate.Activate(_bulletsContainer, _playerComponents);
            candidate.IsBouncing = _isBouncing;
            candidate.IsPiercing = _isPiercing;
            UpdateWeaponMultipliers(isEffects: false);
        }
    }

    private void SetAimPaused(bool paused)
    {
        var aim = _playerComponents?.AimController;
        if (aim is not null) aim.IsPaused = paused;
    }

    private void UpdateWeaponMultipliers(bool isEffects)
    {
        var weapon = _currentWeapon;
        if (weapon is not null)
        {
            weapon.UpdateDamage(_currentDamageMultiplier);
            weapon.UpdateAttackFrequency(_currentAttackFrequencyMultiplier);
        }
        if (isEffects) Play(_upgradeFrequencyFX);
    }

    private static void Play(ParticleSystem? effect)
    {
        if (effect is { IsAlive: true }) effect.Play();
    }
}
