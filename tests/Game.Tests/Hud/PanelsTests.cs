/*
 * Checks the HUD panels one at a time on a fresh HudRig: health, countdown, reloading, effects and
 * result. A test calls a panel's methods directly, steps frames and reads the labels, fills and
 * alphas that the rig exposes. Times are counted in frames of a sixtieth of a second, so a
 * half-second fade takes 30 steps. Where activation itself is under test, the state is set on the
 * rig before Activate; otherwise the rig is activated at once.
 */
using System.Numerics;
using Engine.Rendering;
using Game.Tests.UI;

namespace Game.Tests.Hud;

public sealed class PanelsTests
{
    /// <summary>
    /// The two values add up to 1: the bar is health divided by max and the overlay is the
    /// remainder. With 1 of 4 the bar is 0.25 and the overlay 0.75.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 0f, 1f)]
    [InlineData(0f, 5f, 1f, 0f)]
    [InlineData(1f, 4f, 0.75f, 0.25f)]
    [InlineData(3f, 4f, 0.25f, 0.75f)]
    public void Health_sets_the_overlay_to_the_missing_part_and_the_bar_to_the_rest(float health, float max, float overlay, float bar)
    {
        using var hud = new HudRig().Activate();
        hud.Health.SetHealth(health, max);
        Assert.Equal(overlay, hud.DamageGroup.Alpha, 5);
        Assert.Equal(bar, hud.HealthBar.FillAmount, 5);
    }

    [Fact]
    public void Health_preview_shows_the_test_values()
    {
        using var hud = new HudRig().Activate();
        hud.Health.ShowTestValues();
        // The preview keeps the same split, a fifth on the bar and four fifths on the overlay.
        Assert.Equal(0.2f, hud.HealthBar.FillAmount, 5);
        Assert.Equal(0.8f, hud.DamageGroup.Alpha, 5);
    }

    [Fact]
    public void Countdown_hides_on_activation_opens_with_its_text_and_closes_by_half_second_fades()
    {
        using var hud = new HudRig();
        // Starts visible on purpose, so that the zero after activation can only come from the
        // panel hiding itself.
        hud.CountdownGroup.Alpha = 1f;
        hud.Activate();
        Assert.Equal(0f, hud.CountdownGroup.Alpha);

        // Leaves a fill behind as an earlier countdown would; Open has to clear it.
        hud.CountdownFill.FillAmount = 0.7f;
        hud.Countdown.Open("Get ready");
        Assert.Equal(0f, hud.CountdownFill.FillAmount);
        Assert.Equal("Get ready", hud.CountdownText.Text);
        // 15 frames are half of the fade, where a loose band is enough; the next 15 have to
        // complete it exactly.
        hud.Step(15);
        Assert.InRange(hud.CountdownGroup.Alpha, 0.5f, 0.95f);
        hud.Step(15);
        Assert.Equal(1f, hud.CountdownGroup.Alpha);

        hud.Countdown.SetCountdownValue(3);
        Assert.Equal("3", hud.CountdownText.Text);
        hud.Countdown.SetNormilizedValue(0.25f);
        Assert.Equal(0.25f, hud.CountdownFill.FillAmount);
        // A value above 1 is clamped, so the fill ends at 1 and not at 1.5.
        hud.Countdown.SetNormilizedValue(1.5f);
        Assert.Equal(1f, hud.CountdownFill.FillAmount);

        hud.Countdown.Close();
        hud.Step(30);
        Assert.Equal(0f, hud.CountdownGroup.Alpha);
    }

    [Fact]
    public void Weapon_change_shows_the_full_count_and_later_counts_against_that_maximum()
    {
        using var hud = new HudRig().Activate();
        var icon = new Sprite("rifle", "icons", new PixelRect(0, 0, 32, 32));
        // The count serves as both the current number and the maximum, hence "30/30".
        // SetCurrentCount then changes just the first number.
        hud.Reloading.ChangeWeapon(icon, needCountText: true, count: 30);
        Assert.Same(icon, hud.WeaponIcon.Sprite);
        Assert.True(hud.CountText.Enabled);
        Assert.Equal("30/30", hud.CountText.Text);
        hud.Reloading.SetCurrentCount(7);
        Assert.Equal("7/30", hud.CountText.Text);

        // Hiding the count text does not skip the maximum, which is still taken over as 1.
        hud.Reloading.ChangeWeapon(null, needCountText: false, count: 1);
        Assert.False(hud.CountText.Enabled);
        Assert.Equal(1, hud.Reloading.CurrentMaxCount);
    }

    [Fact]
    public void Reloading_cycles_the_word_with_up_to_three_dots_a_step_per_half_second_and_spins_the_image()
    {
        using var hud = new HudRig().Activate();
        hud.Reloading.ChangeWeapon(null, true, 12);
        // The first word is written by the call itself, to both labels, before a frame has passed.
        hud.Reloading.Reloading();
        Assert.Equal("Reloading", hud.ReloadingText.Text);
        Assert.Equal("Reloading", hud.CountText.Text);

        var seen = new List<string> { hud.ReloadingText.Text };
        // Texts are recorded only when they change. At one change per 30 frames, 170 frames give
        // five changes, which with the starting word makes the six entries compared below.
        for (int frame = 0; frame < 170; frame++)
        {
            hud.Step();
            if (hud.ReloadingText.Text != seen[^1]) seen.Add(hud.ReloadingText.Text);
            Assert.Equal(hud.ReloadingText.Text, hud.CountText.Text);
        }
        Assert.Equal(new[] { "Reloading", "Reloading.", "Reloading..", "Reloading...", "Reloading", "Reloading." }, seen.Take(6));
        Assert.Equal(1f, hud.ReloadingGroup.Alpha);
        Assert.NotEqual(0f, hud.Spinner.Transform.LocalEuler.Z);

        // Ending clears the flag and puts the image upright at once, while the indicator still
        // needs its half second to fade.
        hud.Reloading.EndReloading();
        Assert.False(hud.Reloading.IsReloading);
        Assert.Equal(Quaternion.Identity, hud.Spinner.Transform.LocalRotation);
        hud.Step(30);
        Assert.Equal(0f, hud.ReloadingGroup.Alpha);
        // The weapon writes its count again; the cycle no longer does.
        hud.Reloading.SetCurrentCount(12);
        // Longer than one half-second step of the cycle, so a cycle still running would have
        // overwritten the count by now.
        hud.Step(40);
        Assert.Equal("12/12", hud.CountText.Text);
    }

    [Fact]
    public void Reloading_right_after_the_end_replaces_the_fade_out_with_the_fade_in()
    {
        using var hud = new HudRig().Activate();
        hud.Reloading.Reloading();
        hud.Step(40);
        Assert.Equal(1f, hud.ReloadingGroup.Alpha);

        hud.Reloading.EndReloading();
        hud.Step(10);
        // A second end in the middle of the fade-out, directly followed by a new start, must not
        // leave a fade-out running behind the new fade-in.
        hud.Reloading.EndReloading();
        hud.Reloading.Reloading();
        float previous = hud.ReloadingGroup.Alpha;
        for (int frame = 0; frame < 35; frame++)
        {
            hud.Step();
            // Checked on each frame because a competing fade-out would show as a dip, even if the
            // alpha reached 1 in the end.
            Assert.True(hud.ReloadingGroup.Alpha >= previous, $"the indicator faded out again at frame {frame}");
            previous = hud.ReloadingGroup.Alpha;
        }
        Assert.Equal(1f, hud.ReloadingGroup.Alpha);
    }

    [Fact]
    public void Reloading_panel_hides_its_indicator_when_it_becomes_active()
    {
        using var hud = new HudRig();
        hud.ReloadingGroup.Alpha = 1f;
        hud.Activate();
        Assert.Equal(0f, hud.ReloadingGroup.Alpha);
    }

    [Fact]
    public void An_effect_shows_its_icon_and_counts_its_time_down_in_hundredths_then_fades_out()
    {
        using var hud = new HudRig().Activate();
        var icon = new Sprite("drone", "icons", new PixelRect(0, 0, 32, 32));
        hud.EffectsFill.FillAmount = 0.3f;
        hud.Effects.ApplyEffect(icon, 0.5f);
        Assert.Same(icon, hud.EffectsBackground.Sprite);
        Assert.Same(icon, hud.EffectsFill.Sprite);
        // The first countdown step runs with the call.
        Assert.Equal("0.48", hud.EffectsText.Text);
        // One frame is already gone: 0.5 - 1/60 is 0.4833, shown as "0.48", and 0.4833 / 0.5 gives
        // a fill of 0.9667.
        Assert.Equal(0.9667f, hud.EffectsFill.FillAmount, 3);

        // With the step made by the call this is the 15th, so 15/60 = 0.25 s has passed and half
        // of the time is left.
        hud.Step(14);
        Assert.Equal("0.25", hud.EffectsText.Text);
        Assert.Equal(0.5f, hud.EffectsFill.FillAmount, 3);
        Assert.InRange(hud.EffectsGroup.Alpha, 0.5f, 0.95f);

        hud.Step(16);
        Assert.Equal("0", hud.EffectsText.Text);
        // The panel fades out only after the time has reached zero, so it needs another half
        // second and one spare frame.
        hud.Step(31);
        Assert.Equal(0f, hud.EffectsGroup.Alpha);
    }

    // Frame times that do not divide the duration overshoot zero on the last step.
    [Theory]
    [InlineData(0.5f, 1f / 60f)]
    [InlineData(1f, 1f / 60f)]
    [InlineData(0.3f, 1f / 30f)]
    [InlineData(2.05f, 0.07f)]
    [InlineData(0.01f, 1f / 60f)]
    [InlineData(7.5f, 0.25f)]
    public void An_effect_timer_counts_down_to_zero_and_never_below(float duration, float frame)
    {
        using var hud = new HudRig().Activate();
        // An overshoot in numbers: 2.05 s in steps of 0.07 ends on the 30th step at 2.10, which
        // would be -0.05 without a lower bound. A duration of 0.01 is already used up by the step
        // inside this call when the first frame is longer.
        hud.Effects.ApplyEffect(null, duration);
        string last = hud.EffectsText.Text;
        // The limit of 1000 frames turns a countdown that never ends into a failed assertion
        // instead of a hang.
        for (int i = 0; i < 1000 && hud.Effects.RunningCountdowns > 0; i++)
        {
            Assert.DoesNotContain("-", hud.EffectsText.Text);
            Assert.InRange(hud.EffectsFill.FillAmount, 0f, 1f);
            // Taken before the step, so after the loop it holds the text from just before the
            // countdown stopped running. Expecting "0" there means that zero was shown while the
            // countdown still counted as running.
            last = hud.EffectsText.Text;
            // Steps the world directly because the frame length differs from case to case.
            hud.World.Step(frame);
        }
        Assert.Equal(0, hud.Effects.RunningCountdowns);
        Assert.Equal("0", last);
        Assert.Equal("0", hud.EffectsText.Text);
        Assert.Equal(0f, hud.EffectsFill.FillAmount);
    }

    [Fact]
    public void A_second_effect_runs_its_own_countdown_and_keeps_the_panel_shown_when_the_first_ends()
    {
        using var hud = new HudRig().Activate();
        hud.Effects.ApplyEffect(null, 1f);
        hud.Step(20);
        hud.Effects.ApplyEffect(null, 3f);
        Assert.Equal(2, hud.Effects.RunningCountdowns);
        // Both routines write each frame; the later one writes last. The first has ended by now.
        hud.Step(60);
        Assert.Equal(1, hud.Effects.RunningCountdowns);
        // The second effect has made 61 steps, one in the call and 60 after it: 3 - 61/60 is about
        // 1.98.
        Assert.StartsWith("1.9", hud.EffectsText.Text);
        // The end of the first effect must not fade out a panel that the second still uses.
        Assert.Equal(1f, hud.EffectsGroup.Alpha);

        // Covers the roughly two seconds left of the second effect and the half-second fade after
        // it.
        hud.Step(170);
        Assert.Equal(0, hud.Effects.RunningCountdowns);
        Assert.Equal(0f, hud.EffectsGroup.Alpha);
    }

    [Fact]
    public void A_later_effect_runs_on_an_ended_countdown_from_its_own_full_time()
    {
        using var hud = new HudRig().Activate();
        hud.Effects.ApplyEffect(null, 1f);
        hud.Step(20);
        hud.Effects.ApplyEffect(null, 1f);
        // Long enough for the later of the two, 60 frames of counting and 30 of fading, so both
        // countdowns are free again.
        hud.Step(100);
        Assert.Equal(0, hud.Effects.RunningCountdowns);
        Assert.Equal(0f, hud.EffectsGroup.Alpha);

        hud.Effects.ApplyEffect(null, 0.5f);
        Assert.Equal(1, hud.Effects.RunningCountdowns);
        Assert.Equal("0.48", hud.EffectsText.Text);
        Assert.Equal(0.9667f, hud.EffectsFill.FillAmount, 3);
        // Three effects have run on two bodies: the third took over one that had ended, and the
        // first step above shows that it began from its own 0.5 s.
        Assert.Equal(2, hud.Effects.CountdownBodies);
        hud.Step(30);
        Assert.Equal("0", hud.EffectsText.Text);
        Assert.Equal(1f, hud.EffectsGroup.Alpha);
        hud.Step(31);
        Assert.Equal(0, hud.Effects.RunningCountdowns);
        Assert.Equal(0f, hud.EffectsGroup.Alpha);
    }

    /// <summary>
    /// A null leaves the panel's own string in place. The strings bring their own separators, so
    /// "$" gives "$45" and "W " gives "W 3".
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "Waves:3", "Enemies:12", "Coins:45")]
    [InlineData("W ", "Kills ", "$", "W 3", "Kills 12", "$45")]
    public void Result_writes_each_string_straight_before_its_number(string? waves, string? enemies, string? coins,
        string wavesText, string enemiesText, string coinsText)
    {
        using var hud = new HudRig();
        if (waves is not null) Fields.Set(hud.Result, "_wavesString", waves);
        if (enemies is not null) Fields.Set(hud.Result, "_enemiesString", enemies);
        if (coins is not null) Fields.Set(hud.Result, "_coinsString", coins);
        hud.Activate();
        hud.Result.SetData(3, 12, 45);
        Assert.Equal(wavesText, hud.WavesText.Text);
        Assert.Equal(enemiesText, hud.EnemiesText.Text);
        Assert.Equal(coinsText, hud.ResultCoinsText.Text);
    }
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    // The game is often slowed or stopped when a run ends; the count keeps real time.
    [InlineData(false, 0f)]
    public void The_result_numbers_count_up_in_real_time_when_the_card_comes_up(bool won, float timeScale)
    {
        using var hud = new HudRig();
        // Given before activation so that the panel can follow the level's win and loss; the
        // previous test needs no manager because it only sets data.
        hud.Result.Construct(hud.LevelManager);
        hud.Activate();
        hud.LevelManager.StartLevel();
        // Outside a win or loss the final numbers are written directly.
        hud.Result.SetData(4, 120, 1500);
        Assert.Equal("Coins:1500", hud.ResultCoinsText.Text);

        hud.World.Time.TimeScale = timeScale;
        // Either ending has to restart the labels from zero and count up to the data set before.
        if (won) hud.LevelManager.WinLevel();
        else hud.LevelManager.LoseLevel();
        Assert.True(hud.Result.IsCounting);
        Assert.Equal("Waves:0", hud.WavesText.Text);
        Assert.Equal("Coins:0", hud.ResultCoinsText.Text);

        int previous = 0;
        bool between = false;
        // Allows at most 60 frames; a count still running after that fails the IsCounting check
        // below.
        for (int i = 0; i < 60 && hud.Result.IsCounting; i++)
        {
            hud.Step();
            int coins = int.Parse(hud.ResultCoinsText.Text["Coins:".Length..]);
            // The lower bound is the previous value, so this covers both a count that goes back
            // and one that passes 1500.
            Assert.InRange(coins, previous, 1500);
            // Remembers whether a value strictly between the ends was seen, which tells a real
            // count from a jump.
            between |= coins > 0 && coins < 1500;
            previous = coins;
        }
        Assert.True(between, "the count jumped straight to the end");
        Assert.False(hud.Result.IsCounting);
        Assert.Equal("Waves:4", hud.WavesText.Text);
        Assert.Equal("Enemies:120", hud.EnemiesText.Text);
        Assert.Equal("Coins:1500", hud.ResultCoinsText.Text);
    }

    [Fact]
    public void The_weapon_slot_stays_hidden_until_a_weapon_is_given()
    {
        using var hud = new HudRig();
        // The icon's object serves as the slot. The checks read IsSelfActive, the object's own
        // flag, so a parent being on or off does not affect them.
        var slot = hud.WeaponIcon.SceneObject;
        Fields.Set(hud.Reloading, "_weaponSlot", slot);
        hud.Activate();
        Assert.False(slot.IsSelfActive);
        Assert.False(hud.Reloading.HasWeapon);

        hud.Reloading.ChangeWeapon(null, true, 12);
        Assert.True(slot.IsSelfActive);
        Assert.Equal("12/12", hud.CountText.Text);
        // Coming back (a new level) keeps the weapon shown.
        hud.Reloading.SceneObject.SetActive(false);
        // Activation runs a second time here. It hid the slot while no weapon had been given, and
        // now has to leave it shown.
        hud.Reloading.SceneObject.SetActive(true);
        Assert.True(slot.IsSelfActive);
    }
}
