using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

/// <summary>
/// The player's health and maximum health, shown on the HUD's health panel. Health is not clamped below,
/// so every hit that leaves it at or below 0 runs the death sequence; the level manager loses only once.
/// Heals and maximum-health gains play their effect a moment later in real time.
/// </summary>
public class PlayerHealthController : Behaviour
{
    [Authored] private float _currentMaxHealth = 10f;
    [Authored] private float _fxDelay = 1.5f;
    [Authored] private ParticleSystem? _healFX = null;
    [Authored] private ParticleSystem? _upgradeFX = null;
    private PlayerComponents? _playerComponents;
    private float _health;

    private readonly Action _playHealFX;
    private readonly Action _playUpgradeFX;

    public PlayerHealthController()
    {
        _playHealFX = () => Play(_healFX);
        _playUpgradeFX = () => Play(_upgradeFX);
    }

    public float Health => _health;

    public float MaxHealth => _currentMaxHealth;

    public void Init(PlayerComponents playerComponents)
    {
        _playerComponents = playerComponents;
        _health = _currentMaxHealth;
        ShowHealth(_currentMaxHealth, _currentMaxHealth);
    }

    public void GetDamage(float damage)
    {
        _health -= damage;
        ShowHealth(_health, _currentMaxHealth);
        if (_health <= 0f) _playerComponents?.Death();
    }

    public void Heal(float value)
    {
        _health = Math.Clamp(_health + value, 0f, _currentMaxHealth);
        ShowHealth(_health, _currentMaxHealth);
        Later(_playHealFX);
    }

    public void IncreaseMaxHealh(float value)
    {
        _currentMaxHealth += value;
        ShowHealth(_health, _currentMaxHealth);
        Later(_playUpgradeFX);
    }

    protected override void OnDestroyed()
    {
        // Effects due after the player has gone have nothing left to play on.
        World.Tweens.Kill(this);
    }

    private void ShowHealth(float health, float maxHealth) => _playerComponents?.UiHubBehaviour?.HealthPanel?.SetHealth(health, maxHealth);

    private void Later(Action action) => World.Tweens.DelayedCall(_fxDelay, action, realTime: true).SetTarget(this);

    private static void Play(ParticleSystem? effect)
    {
        if (effect is { IsAlive: true }) effect.Play();
    }
}
