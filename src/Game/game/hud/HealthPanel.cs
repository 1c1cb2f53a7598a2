using Engine.Content;
using Engine.Scenes;
using Engine.UI;

/// <summary>The health bar and the full-screen damage overlay, which grows more opaque as health falls.</summary>
public class HealthPanel : Behaviour
{
    [Authored] private CanvasGroup? _damageGroup = null;
    [Authored] private Image? _healthSlider = null;
    [Authored] private float _testMaxHealth = 5f;
    [Authored] private float _testHealth = 1f;

    public void SetHealth(float health, float maxHealth)
    {
        float fraction = health / maxHealth;
        if (_damageGroup is not null) _damageGroup.Alpha = 1f - fraction;
        if (_healthSlider is not null) _healthSlider.FillAmount = fraction;
    }

    /// <summary>Editing-time preview of the test values.</summary>
    public void ShowTestValues() => SetHealth(_testHealth, _testMaxHealth);
}
