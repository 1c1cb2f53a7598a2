/*
 * Tests the hub that ties the HUD together: collecting its children, showing the coin balance,
 * opening and closing the joystick's input, and the wave label. Coins arrive either through
 * SetCoins directly or through the balance, in which case the level state decides between counting
 * and jumping. A smooth count takes one second and makes its first step within the call, which is
 * why the frame counts below are one short of the round number.
 */
using Zestra.Core;

namespace Game.Tests.Hud;

public sealed class UIHubBehaviourTests
{
    [Fact]
    public void Collecting_fills_the_joystick_its_group_and_every_panel_from_the_children()
    {
        using var hud = new HudRig();
        var hub = hud.Hub;
        // No activation is needed: the rig's constructor has already called the collecting, and it
        // works on an inactive hub.
        Assert.Same(hud.Joystick, hub.Joystick);
        Assert.Same(hud.JoystickGroup, Game.Tests.UI.Fields.Get<Engine.UI.CanvasGroup>(hub, "_joystickCanvasGroup"));
        Assert.Same(hud.Health, hub.HealthPanel);
        Assert.Same(hud.Countdown, hub.CountdownPanel);
        Assert.Same(hud.Reloading, hub.ReloadingPanel);
        Assert.Same(hud.Effects, hub.EffectsPanel);
        Assert.Same(hud.Aim, hub.AimPanel);
        Assert.Same(hud.Result, hub.ResultPanel);
    }

    [Fact]
    public void Coins_without_smoothing_show_at_once()
    {
        using var hud = new HudRig().Activate();
        hud.Hub.SetCoins(345, smooth: false);
        Assert.Equal("345", hud.CoinsText.Text);
        Assert.Equal(345, hud.Hub.CurrentVisualCoinsValue);
        Assert.False(hud.Hub.IsCountingCoins);
    }

    [Fact]
    public void Smooth_coins_count_through_every_value_and_land_exactly_on_the_target_after_the_duration()
    {
        using var hud = new HudRig().Activate();
        // Sets a known starting value without a count, so that the run below covers 0 to 37.
        hud.Hub.SetCoins(0, smooth: false);
        hud.Hub.SetCoins(37, smooth: true);
        var shown = new List<int> { hud.Hub.CurrentVisualCoinsValue };
        // The limit of 70 frames keeps a count that never finishes from hanging the test.
        for (int frame = 0; frame < 70 && hud.Hub.IsCountingCoins; frame++)
        {
            hud.Step();
            shown.Add(hud.Hub.CurrentVisualCoinsValue);
        }

        Assert.False(hud.Hub.IsCountingCoins);
        Assert.Equal(37, shown[^1]);
        Assert.Equal("37", hud.CoinsText.Text);
        // One second at 60 frames: about 60 steps, rising, never past the target.
        Assert.InRange(shown.Count, 58, 63);
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], $"went down at step {i}");
        Assert.True(shown.Max() <= 37);
        hud.UI.Log.AssertClean();
    }

    [Fact]
    public void A_new_smooth_change_stops_the_running_count_and_counts_on_from_the_value_shown()
    {
        using var hud = new HudRig().Activate();
        hud.Hub.SetCoins(100, smooth: false);
        hud.Hub.SetCoins(200, smooth: true);
        // Half of the one-second count: the first step ran at the call, 29 more frames bring it to 0.5 s.
        hud.Step(29);
        // 30 of 60 steps are done, so the value is 100 + 100 * 0.5.
        Assert.Equal(150, hud.Hub.CurrentVisualCoinsValue);

        // The new target lies below the value shown, so the direction turns; a first count left
        // running would push the value up towards 200.
        hud.Hub.SetCoins(120, smooth: true);
        var shown = new List<int> { hud.Hub.CurrentVisualCoinsValue };
        while (hud.Hub.IsCountingCoins)
        {
            hud.Step();
            shown.Add(hud.Hub.CurrentVisualCoinsValue);
        }

        // The first step has already run: 150 - 30/60 is 149.5, which may show as 149 or 150
        // depending on rounding.
        Assert.InRange(shown[0], 149, 150);
        Assert.Equal(120, shown[^1]);
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] <= shown[i - 1], $"went up at step {i}");
        Assert.DoesNotContain(shown, v => v > 150 || v < 120);
    }

    [Fact]
    public void A_zero_duration_count_still_ends_on_the_target()
    {
        using var hud = new HudRig();
        // Set before activation. With no time to spread the change over, the target still has to
        // be written, by the next frame at the latest.
        Game.Tests.UI.Fields.Set(hud.Hub, "_updateCoinsFieldDuration", 0f);
        hud.Activate();
        hud.Hub.SetCoins(12, smooth: true);
        hud.Step();
        Assert.Equal("12", hud.CoinsText.Text);
    }

    [Fact]
    public void Balance_changes_count_while_playing_and_jump_in_any_other_state()
    {
        using var hud = new HudRig().Activate();
        // No level has been started yet, so the new balance appears at once.
        hud.Coins.Coins = 50;
        Assert.Equal("50", hud.CoinsText.Text);
        Assert.False(hud.Hub.IsCountingCoins);

        hud.LevelManager.StartLevel();
        hud.Coins.Coins = 80;
        Assert.True(hud.Hub.IsCountingCoins);
        Assert.NotEqual("80", hud.CoinsText.Text);
        // Five frames more than the one-second count needs.
        hud.Step(65);
        Assert.Equal("80", hud.CoinsText.Text);

        hud.LevelManager.LoseLevel();
        hud.Coins.Coins = 95;
        Assert.False(hud.Hub.IsCountingCoins);
        Assert.Equal("95", hud.CoinsText.Text);
    }

    [Fact]
    public void The_joystick_takes_input_exactly_from_a_start_or_resume_to_the_next_init_pause_win_or_loss()
    {
        using var hud = new HudRig().Activate();
        var manager = hud.LevelManager;
        var group = hud.JoystickGroup;
        // The rows form one sequence: each action starts from the state the row before it left, so
        // their order matters.
        var steps = new (Action Act, bool On, string What)[]
        {
            (manager.Initialize, false, "init"),
            (manager.StartLevel, true, "start"),
            (manager.PauseLevel, false, "pause"),
            (manager.ResumeLevel, true, "resume"),
            (manager.LoseLevel, false, "lose"),
            (manager.CompleteLevel, false, "complete (init)"),
            (manager.StartLevel, true, "start again"),
            (manager.WinLevel, false, "win"),
        };
        foreach (var (act, on, what) in steps)
        {
            act();
            // Both flags have to change together, and reading them after each action catches a
            // transition that leaves one behind.
            Assert.True(group.Interactable == on && group.BlocksInput == on, $"after {what}");
            // The joystick stays drawn either way.
            Assert.Equal(1f, group.Alpha);
        }
        hud.UI.Log.AssertClean();
    }

    [Fact]
    public void An_inactive_hub_hears_no_level_or_balance_events()
    {
        using var hud = new HudRig().Activate();
        hud.Coins.Coins = 10;
        hud.Hub.SceneObject.SetActive(false);

        hud.LevelManager.StartLevel();
        hud.Coins.Coins = 20;
        // The level did start and the balance did change, but the hub was off, so the joystick
        // stays closed and the label keeps the old 10.
        Assert.False(hud.JoystickGroup.Interactable);
        Assert.Equal("10", hud.CoinsText.Text);

        // Back on while a level is played: it follows again, starting from the current state.
        hud.Hub.SceneObject.SetActive(true);
        // No level event was raised after the hub came back, so it must have read the current
        // state when it was switched on.
        Assert.True(hud.JoystickGroup.Interactable);
        hud.LevelManager.PauseLevel();
        Assert.False(hud.JoystickGroup.Interactable);
    }

    [Fact]
    public void Wave_number_reads_wave_and_the_number_and_outlives_level_resets()
    {
        using var hud = new HudRig().Activate();
        hud.Hub.SetWaveNumber(7);
        Assert.Equal("Wave: 7", hud.WaveText.Text);
        // A start, a loss and a completion run the level through a full round, and none of them
        // may rewrite the label.
        hud.LevelManager.StartLevel();
        hud.LevelManager.LoseLevel();
        hud.LevelManager.CompleteLevel();
        Assert.Equal("Wave: 7", hud.WaveText.Text);
    }
}
