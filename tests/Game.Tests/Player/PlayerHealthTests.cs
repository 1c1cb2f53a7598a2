/*
 * Checks the player's health: damage, healing, gains in the maximum, and the path from zero health
 * to a lost level. The tests change health directly on a FightRig and read back the number and the
 * HUD bar, which shows health divided by the maximum. Death fills the result texts at once and
 * loses the level a second of real time later, so tests that stop the clock count steps instead of
 * game time.
 */
using Engine.Rendering;
using Game.Tests.Enemies;
using Game.Tests.UI;
using Zestra.Core;

namespace Game.Tests.Player;

[Collection(GameStaticsCollection.Name)]
public sealed class PlayerHealthTests
{
    [Fact]
    public void Activation_fills_health_to_the_maximum_and_the_bar_with_it()
    {
        // A maximum other than the 10 used elsewhere shows that health is filled from this field
        // on activation.
        using var rig = new FightRig(r => Fields.Set(r.Health, "_currentMaxHealth", 12f));

        Assert.Equal(12f, rig.Health.Health);
        Assert.Equal(1f, rig.Hud.HealthBar.FillAmount);
        Assert.Equal(0f, rig.Hud.DamageGroup.Alpha);
    }

    /// <summary>
    /// Both ends are covered: 10 − 4 + 6 = 12 is held at 10, and 10 − 8 − 5 = −3 is held at 0.
    /// </summary>
    public static TheoryData<float, float, float> Heals => new()
    {
        // damage taken, heal, health after (maximum 10)
        { 4f, 2f, 8f },
        { 4f, 6f, 10f },
        { 4f, 100f, 10f },
        { 8f, -5f, 0f },
        { 0f, 0f, 10f },
    };

    [Theory]
    [MemberData(nameof(Heals))]
    public void A_heal_stays_within_zero_and_the_maximum(float damage, float heal, float expected)
    {
        using var rig = new FightRig();
        rig.Health.GetDamage(damage);

        rig.Health.Heal(heal);

        Assert.Equal(expected, rig.Health.Health);
        Assert.Equal(expected / 10f, rig.Hud.HealthBar.FillAmount, 5);
    }

    [Fact]
    public void A_maximum_health_gain_keeps_health_so_the_bar_drops()
    {
        using var rig = new FightRig();
        rig.Health.GetDamage(2f);

        // The maximum goes from 10 to 20 while health stays 8, so the bar falls from 0.8 to 0.4.
        rig.Health.IncreaseMaxHealh(10f);

        Assert.Equal(8f, rig.Health.Health);
        Assert.Equal(20f, rig.Health.MaxHealth);
        Assert.Equal(0.4f, rig.Hud.HealthBar.FillAmount, 5);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(12f, true)]
    [InlineData(9.999f, false)]
    public void Damage_that_leaves_health_at_or_below_zero_kills(float damage, bool dies)
    {
        using var rig = new FightRig();
        rig.LevelManager.StartLevel();
        rig.Step();

        rig.Health.GetDamage(damage);
        // Longer than the one second between death and the loss, so a surviving player is checked
        // past the same point.
        rig.Run(1.1f);

        Assert.Equal(dies ? LevelManager.LevelStateType.Lost : LevelManager.LevelStateType.Playing, rig.LevelManager.LevelState);
        Assert.Equal(!dies, rig.Attack.IsAttacking);
    }

    [Fact]
    public void Death_fills_the_result_and_loses_the_level_one_second_of_real_time_later_even_when_time_stands_still()
    {
        using var rig = new FightRig();
        rig.LevelManager.StartLevel();
        rig.Step();
        rig.World.Time.TimeScale = 0f;

        rig.Health.GetDamage(10f);
        Assert.Equal("Waves:1", rig.Hud.WavesText.Text);
        Assert.Equal("Enemies:0", rig.Hud.EnemiesText.Text);
        // At about 60 steps a second, 55 steps fall short of the one-second delay and the 7 after
        // them pass it.
        rig.Step(55);
        Assert.Equal(LevelManager.LevelStateType.Playing, rig.LevelManager.LevelState);
        rig.Step(7);

        Assert.Equal(LevelManager.LevelStateType.Lost, rig.LevelManager.LevelState);
    }

    [Fact]
    public void Hits_after_death_run_the_sequence_again_but_the_level_is_lost_once()
    {
        using var rig = new FightRig();
        int losses = 0;
        rig.LevelManager.OnLevelLose += () => losses++;
        rig.LevelManager.StartLevel();
        rig.Step();

        rig.Health.GetDamage(10f);
        // Half a second on, the first death sequence is still waiting, so the next hits land
        // inside it.
        rig.Step(30);
        rig.Health.GetDamage(1f);
        rig.Health.GetDamage(1f);
        rig.Run(2f);

        // 10 − 10 − 1 − 1 = −2: unlike a heal, damage does not stop at zero.
        Assert.Equal(-2f, rig.Health.Health);
        Assert.Equal(1, losses);
        Assert.Equal(0f, rig.Hud.HealthBar.FillAmount, 5); // a negative fraction reads as an empty bar
    }

    [Fact]
    public void The_heal_effect_plays_after_its_delay_in_real_time()
    {
        ParticleSystem? effect = null;
        using var rig = new FightRig(r =>
        {
            effect = r.World.CreateObject("HealFX", r.Player.Transform).AddComponent<ParticleSystem>();
            effect.PlayOnAwake = false;
            Fields.Set(r.Health, "_healFX", effect);
        });
        rig.World.Time.TimeScale = 0f;

        rig.Health.Heal(1f);
        // 85 steps are about 1.4 s and 92 about 1.53 s, which brackets the delay before the
        // effect.
        rig.Step(85);
        Assert.False(effect!.IsPlaying);
        rig.Step(7);

        Assert.True(effect.IsPlaying);
    }
}
