using Engine.Content;
using Engine.Injection;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Core;

/// <summary>
/// Owns what outlives a single weapon: the current weapon, the damage multiplier and attack-period
/// reduction won from pick-ups, and the piercing and bouncing effects, which every weapon activation
/// takes over.
/// <para>The weapons themselves come with the weapon family: <c>_weapons</c> (the carried weapons, the
/// first one the starting weapon) and <c>_currentWeapon</c> join the fields, and the operations below
/// then activate, stop, switch and update the current weapon where marked.</para>
/// </summary>
public class PlayerAttackController : Behaviour
{
    // _weapons (list of BaseWeaponController) comes first here, with the weapon family.
    [Authored] private ParticleSystem? _upgradeDamageFX = null;
    [Authored] private ParticleSystem? _upgradeFrequencyFX = null;
#pragma warning disable CS0414, CS0169 // turned by the weapon switch, which comes with the weapon family
    [Authored] private Transform? _rotator = null;
    [Authored] private System.Numerics.Vector3 _rotatorTargetRotation;
#pragma warning restore CS0414, CS0169
    // _currentWeapon (BaseWeaponController) goes here, set by Init to the first carried weapon.
    private Transform? _bulletsContainer;
    private float _currentAttackFrequencyMultiplier;
    private float _currentDamageMultiplier = 1f;
    private bool _isPiercing;
    private bool _isBouncing;
    private PlayerComponents? _playerComponents;

    /// <summary>Total attack-period reduction in seconds won so far.</summary>
    public float AttackFrequencyMultiplier => _currentAttackFrequencyMultiplier;

    /// <summary>Damage multiplier won so far (1 without gains).</summary>
    public float DamageMultiplier => _currentDamageMultiplier;

    /// <summary>Where fired projectiles are placed.</summary>
    public Transform? BulletsContainer => _bulletsContainer;

    /// <summary>True once the level start has armed the current weapon, until it is stopped.</summary>
    public bool IsAttacking { get; private set; }

    /// <summary>The current weapon's muzzle; none until the weapon family supplies weapons.</summary>
    public Transform? BulletSpawnPoint => null;

    public bool IsPiercing
    {
        get => _isPiercing;
        set
        {
            if (_isPiercing == value) return;
            _isPiercing = value;
            // The weapon family sets the same flag on the current weapon here.
        }
    }

    public bool IsBouncing
    {
        get => _isBouncing;
        set
        {
            if (_isBouncing == value) return;
            _isBouncing = value;
            // The weapon family sets the same flag on the current weapon here.
        }
    }

    [Inject]
    public void Construct(BulletsContainerMarker container)
    {
        _bulletsContainer = container?.Transform;
    }

    public void Init(PlayerComponents playerComponents)
    {
        _playerComponents = playerComponents;
        // The weapon family makes the first carried weapon current here.
    }

    /// <summary>Arms the current weapon at level start.</summary>
    public void StartAttack()
    {
        IsAttacking = true;
        // The weapon family activates the current weapon here (with the projectile container and the
        // player), then applies the multipliers without effects.
        UpdateWeaponMultipliers(isEffects: false);
    }

    /// <summary>Stops the current weapon: its last projectile goes, its body hides and its routines end.</summary>
    public void StopAttack()
    {
        IsAttacking = false;
        // The weapon family calls Stop() on the current weapon here.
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

    /// <summary>Switches to the carried weapon of kind <paramref name="weapon"/>.</summary>
    public void ChangeWeapon(Weapon weapon)
    {
        // The weapon family adds the switch here: nothing when it is the current kind; otherwise aiming
        // pauses, the holder (_rotator) lowers and turns to _rotatorTargetRotation over 0.5 s, the new
        // weapon takes over at half-way with the gains and effects applied, and the holder comes back.
    }

    private void UpdateWeaponMultipliers(bool isEffects)
    {
        // The weapon family applies _currentDamageMultiplier and _currentAttackFrequencyMultiplier to the
        // current weapon here.
        if (isEffects) Play(_upgradeFrequencyFX);
    }

    private static void Play(ParticleSystem? effect)
    {
        if (effect is { IsAlive: true }) effect.Play();
    }
}
