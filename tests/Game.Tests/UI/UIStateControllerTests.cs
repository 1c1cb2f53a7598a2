/*
 * Follows a UI state controller as the level state changes: screens fade in and out, a result
 * screen counts up its percentage, and buttons act on the level. Tests move the rig's LevelManager
 * with calls such as StartLevel or PauseLevel and then step frames, and the controller reacts to
 * the manager by itself. A fade takes half a second, or 30 frames; FinishFades waits for its end,
 * while tests of a running fade look at it frame by frame. Input flags are checked along with
 * alpha, because a group may be visible and still have to refuse input.
 */
using Engine;
using Engine.UI;
using Zestra.Core;
using Zestra.Examples;

namespace Game.Tests.UI;

[Collection(GameStaticsCollection.Name)]
public sealed class UIStateControllerTests
{
    [Fact]
    public void The_screens_are_kept_in_a_fixed_order_copied_on_creation()
    {
        using var rig = new ScreensRig();
        var c = rig.Controller;
        Assert.Equal(new[] { c.UIStateReadyToPlay, c.UIStatePlaying, c.UIStateWin, c.UIStateLose, c.UIStatePause }, c.UIStates);
        // Replacing a screen after creation leaves the list with the old one, so states have to be
        // set before the controller is activated.
        c.UIStatePlaying = new UIState(LevelManager.LevelStateType.Playing);
        Assert.NotSame(c.UIStatePlaying, c.UIStates[1]);
    }

    [Fact]
    public void Creation_shows_the_ready_screen_and_fades_every_other_screen_out()
    {
        using var rig = new ScreensRig();
        // The other screens only reach alpha 0 at the end of their fades, so checking straight
        // after creation would be too early.
        rig.FinishFades();
        Assert.True(ScreensRig.Shown(rig.Ready));
        foreach (var g in rig.All)
            if (g != rig.Ready) Assert.True(ScreensRig.Hidden(g), g.Name);
    }

    [Fact]
    public void The_first_playing_state_fades_the_playing_groups_in_over_half_a_second_and_all_others_out()
    {
        using var rig = new ScreensRig();
        // The fades of creation have to end first, so that the alphas measured below belong to the
        // change to playing alone.
        rig.FinishFades();
        rig.LevelManager.StartLevel();

        // Fifteen of 30 frames is half-way, so the group fading in and the one fading out both
        // stand near 0.5.
        rig.UI.Step(15);
        Assert.InRange(rig.PlayingOnly.Alpha, 0.4f, 0.6f);
        Assert.InRange(rig.Ready.Alpha, 0.4f, 0.6f);
        // Input stays off until a group has fully faded in.
        Assert.False(rig.PlayingOnly.Interactable);

        rig.FinishFades();
        Assert.True(ScreensRig.Shown(rig.PlayingOnly));
        Assert.True(ScreensRig.Shown(rig.Shared));
        foreach (var g in new[] { rig.Ready, rig.PauseOnly, rig.Win, rig.Lose }) Assert.True(ScreensRig.Hidden(g), g.Name);
    }

    [Fact]
    public void Pausing_and_resuming_fades_only_the_pause_screen_s_own_groups_and_never_touches_shared_ones()
    {
        using var rig = new ScreensRig();
        rig.LevelManager.StartLevel();
        rig.FinishFades();

        // The alpha is recorded on each frame, because a shared group that dipped and came back
        // would look right at the end.
        var sharedAlphas = new List<float>();
        rig.LevelManager.PauseLevel();
        // These 33 frames do the work of FinishFades, but leave room to sample in between.
        for (int i = 0; i < 33; i++)
        {
            rig.UI.Step();
            sharedAlphas.Add(rig.Shared.Alpha);
        }
        Assert.True(ScreensRig.Shown(rig.PauseOnly));
        Assert.True(ScreensRig.Hidden(rig.PlayingOnly));

        rig.LevelManager.ResumeLevel();
        for (int i = 0; i < 33; i++)
        {
            rig.UI.Step();
            sharedAlphas.Add(rig.Shared.Alpha);
        }
        Assert.True(ScreensRig.Hidden(rig.PauseOnly));
        Assert.True(ScreensRig.Shown(rig.PlayingOnly));
        Assert.All(sharedAlphas, a => Assert.Equal(1f, a));
        Assert.True(ScreensRig.Shown(rig.Shared));
    }

    [Fact]
    public void A_won_level_reads_its_number_and_status_at_once_and_counts_the_percentage_up_to_the_progress()
    {
        // The duration is the time for a full 100 per cent; a smaller progress takes its share of
        // it.
        using var rig = new ScreensRig(r => Fields.Set(r.Controller, "tweenDuration", 2f));
        rig.LevelManager.GoToLevelImmediate(7);
        rig.LevelManager.UpdateProgress(0.6f);
        rig.LevelManager.StartLevel();
        rig.FinishFades();
        rig.LevelManager.WinLevel();

        // The texts are read without a step, so they must be set during the WinLevel call itself.
        Assert.Equal("Level 7", rig.LevelText.Text);
        Assert.Equal("COMPLETE!", rig.StatusText.Text);
        Assert.Equal("0%", rig.AmountText.Text);
        // The fill runs the other way from the number: it starts full and shrinks to 1 - 0.6 =
        // 0.4.
        Assert.Equal(1f, rig.Fill.Value);

        var percents = new List<int>();
        float lastFill = 1f;
        // 2 s for a full level × 0.6 = 1.2 s = 72 frames.
        for (int frame = 0; frame < 72; frame++)
        {
            rig.UI.Step();
            percents.Add(int.Parse(rig.AmountText.Text.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(rig.Fill.Value <= lastFill, "the fill grew back");
            lastFill = rig.Fill.Value;
        }
        Assert.Equal("60%", rig.AmountText.Text);
        Assert.Equal(0.4f, rig.Fill.Value, 5);
        Assert.Equal(percents.OrderBy(p => p), percents);
        // Half-way with the default out-quad ease: 0.75 of 60.
        Assert.InRange(percents[35], 44, 46);
        // Half a second more shows that the count stays at its end and gives the win screen's fade
        // time to be over.
        rig.UI.Step(30);
        Assert.Equal("60%", rig.AmountText.Text);
        Assert.True(ScreensRig.Shown(rig.Win));
    }

    [Fact]
    public void The_percentage_counts_in_real_time_while_the_game_stands_still()
    {
        using var rig = new ScreensRig(r => Fields.Set(r.Controller, "tweenDuration", 1f));
        rig.LevelManager.UpdateProgress(0.5f);
        rig.LevelManager.StartLevel();
        rig.FinishFades();
        // Game time stops before the level is lost, so the count can only move on real time.
        rig.UI.World.Time.TimeScale = 0f;
        rig.LevelManager.LoseLevel();
        // 1 s times 0.5 is 30 frames, and one more is to spare.
        rig.UI.Step(31);
        Assert.Equal("50%", rig.AmountText.Text);
        Assert.Equal(0.5f, rig.Fill.Value, 5);
    }

    [Fact]
    public void A_lost_level_with_no_progress_reads_failed_and_keeps_zero_per_cent()
    {
        using var rig = new ScreensRig();
        rig.LevelManager.StartLevel();
        rig.LevelManager.LoseLevel();
        Assert.Equal("FAILED!", rig.StatusText.Text);
        Assert.Equal("Level 1", rig.LevelText.Text);
        // Without progress there is nothing to count, so a few frames must leave the number at 0
        // and the fill full.
        rig.UI.Step(3);
        Assert.Equal("0%", rig.AmountText.Text);
        Assert.Equal(1f, rig.Fill.Value);
    }

    /// <summary>
    /// 0.6f is really about 0.60000002, and a plain ceiling of a hundred times that would give 61.
    /// True fractions still go up: 12.5 becomes 13 and 0.1 becomes 1, so that any real progress
    /// shows at least 1%.
    /// </summary>
    [Theory]
    [InlineData(0.6f, "60%")]
    [InlineData(0.125f, "13%")]
    [InlineData(0.001f, "1%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void The_percentage_is_the_ceiling_of_the_value_without_float_noise(float x, string text) =>
        Assert.Equal(text, UIStateController.PercentText(x));

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void An_inactive_group_is_switched_on_with_input_off_and_fades_from_the_alpha_it_has(float alpha)
    {
        using var rig = new ScreensRig();
        rig.LevelManager.StartLevel();
        rig.FinishFades();
        // The group is left switched off but with Interactable on, so the change to the win screen
        // has both to correct.
        rig.Win.SceneObject.SetActive(false);
        rig.Win.Alpha = alpha;
        rig.Win.Interactable = true;

        rig.LevelManager.WinLevel();
        // These checks come before any step: the object is on and its input off as soon as the
        // level is won.
        Assert.True(rig.Win.SceneObject.IsSelfActive);
        Assert.False(rig.Win.Interactable);
        Assert.False(rig.Win.BlocksInput);
        rig.UI.Step();
        // A group already at 1 stays there and does not flash from 0. From 0, one of 30 frames
        // brings about 0.03, which lies inside the range.
        if (alpha == 1f) Assert.Equal(1f, rig.Win.Alpha);
        else Assert.InRange(rig.Win.Alpha, 0.01f, 0.1f);

        rig.FinishFades();
        Assert.True(ScreensRig.Shown(rig.Win));
    }

    /// <summary>
    /// Zero paused frames means that pause and resume fall into the same frame, before either fade
    /// has moved.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_quick_pause_and_resume_never_lets_the_pause_screen_take_input_while_it_fades_out(int pausedFrames)
    {
        using var rig = new ScreensRig();
        rig.LevelManager.StartLevel();
        rig.FinishFades();

        rig.LevelManager.PauseLevel();
        rig.UI.Step(pausedFrames);
        rig.LevelManager.ResumeLevel();
        // The alpha reached at the moment of resuming is the ceiling: from here it may only fall.
        float previous = rig.PauseOnly.Alpha;
        // Well past the end of the pause screen's fade-in as well as its fade-out.
        for (int i = 0; i < 60; i++)
        {
            rig.UI.Step();
            Assert.False(rig.PauseOnly.Interactable, $"frame {i}");
            Assert.False(rig.PauseOnly.BlocksInput, $"frame {i}");
            Assert.True(rig.PauseOnly.Alpha <= previous, $"frame {i}: the fade-in came back");
            previous = rig.PauseOnly.Alpha;
        }
        Assert.True(ScreensRig.Hidden(rig.PauseOnly));
        Assert.True(ScreensRig.Shown(rig.PlayingOnly));
        Assert.True(ScreensRig.Shown(rig.Shared));
    }

    [Fact]
    public void A_shown_screen_stops_taking_input_as_soon_as_it_starts_fading_out()
    {
        using var rig = new ScreensRig();
        rig.LevelManager.StartLevel();
        rig.FinishFades();
        rig.LevelManager.PauseLevel();
        rig.FinishFades();
        Assert.True(ScreensRig.Shown(rig.PauseOnly));

        // No frame follows this call, so the group is still fully visible while its input must
        // already be off.
        rig.LevelManager.ResumeLevel();
        Assert.Equal(1f, rig.PauseOnly.Alpha);
        Assert.False(rig.PauseOnly.Interactable);
        Assert.False(rig.PauseOnly.BlocksInput);
    }

    // Fades started by anyone, on any behaviour: the one started last decides alpha and input.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_later_fade_of_a_group_replaces_the_running_one(bool first, bool second)
    {
        using var rig = new ScreensRig();
        rig.FinishFades();
        var group = rig.Win;
        // Starting from the middle leaves room to move either way, whichever direction the first
        // fade takes.
        group.Alpha = 0.5f;
        var other = rig.UI.World.CreateObject("Other").AddComponent<Game.Tests.Timers.Host>();
        // The first fade runs on another object's behaviour, so stopping the controller's own
        // routines would not be enough to replace it.
        other.StartRoutine(rig.Controller.GroupActivationRoutine(group, first));
        // Ten frames put the first fade a third of the way through, so it is still running when
        // the second begins.
        rig.UI.Step(10);
        rig.Controller.StartRoutine(rig.Controller.GroupActivationRoutine(group, second));

        float target = second ? 1f : 0f;
        // The distance to the second fade's target may only shrink; a first fade still writing
        // alpha would push it back in the opposite cases.
        float distance = MathF.Abs(target - group.Alpha);
        for (int i = 0; i < 60; i++)
        {
            rig.UI.Step();
            float now = MathF.Abs(target - group.Alpha);
            Assert.True(now <= distance, $"frame {i}: alpha {group.Alpha} moved away from {target}");
            distance = now;
            // While the group is fading out, input must stay off on every frame, not only at the
            // end.
            if (!second) Assert.False(group.Interactable || group.BlocksInput, $"frame {i}");
        }
        Assert.Equal(target, group.Alpha);
        Assert.Equal(second, group.Interactable);
        Assert.Equal(second, group.BlocksInput);
    }

    [Fact]
    public void Fading_out_leaves_the_group_s_object_active()
    {
        using var rig = new ScreensRig();
        rig.FinishFades();
        // Creation faded the win group out, so it is hidden by alpha and input flags alone.
        Assert.True(rig.Win.SceneObject.IsSelfActive);
    }

    [Fact]
    public void A_state_without_a_screen_fades_out_the_previous_screen_except_what_the_first_screen_shares()
    {
        using var rig = new ScreensRig(r =>
        {
            // The ready screen, first in the controller's order, now holds the shared group
            // together with the playing screen.
            r.Controller.UIStateReadyToPlay = new UIState(LevelManager.LevelStateType.NotPlaying, r.Ready, r.Shared);
            // No screen answers to the paused state.
            r.Controller.UIStatePause = new UIState(LevelManager.LevelStateType.Won, r.PauseOnly);
        });
        rig.LevelManager.StartLevel();
        rig.FinishFades();
        rig.LevelManager.PauseLevel();
        rig.FinishFades();
        Assert.True(ScreensRig.Hidden(rig.PlayingOnly));
        // The playing screen is left, yet its shared group stays because the first screen holds it
        // too.
        Assert.True(ScreensRig.Shown(rig.Shared));
        // The ready screen only protects the shared group; its own group is not brought back.
        Assert.True(ScreensRig.Hidden(rig.Ready));
        Assert.True(ScreensRig.Hidden(rig.PauseOnly));
    }

    [Theory]
    [InlineData(LevelManager.LevelStateType.Won, true)]
    [InlineData(LevelManager.LevelStateType.Lost, true)]
    [InlineData(LevelManager.LevelStateType.Playing, false)]
    [InlineData(LevelManager.LevelStateType.Paused, false)]
    [InlineData(LevelManager.LevelStateType.NotPlaying, false)]
    public void The_continue_button_completes_only_a_won_or_lost_level(LevelManager.LevelStateType state, bool completes)
    {
        using var rig = new ScreensRig();
        var manager = rig.LevelManager;
        // Won, lost and paused are each reached from a started level, so StartLevel comes first
        // for all but NotPlaying.
        if (state != LevelManager.LevelStateType.NotPlaying) manager.StartLevel();
        if (state == LevelManager.LevelStateType.Won) manager.WinLevel();
        if (state == LevelManager.LevelStateType.Lost) manager.LoseLevel();
        if (state == LevelManager.LevelStateType.Paused) manager.PauseLevel();
        int completed = 0;
        manager.OnLevelComplete += () => completed++;

        rig.Controller.WinButtonResponse();

        // Completing raises the event once and returns the level to NotPlaying; in the other
        // states the button changes nothing.
        Assert.Equal(completes ? 1 : 0, completed);
        Assert.Equal(completes ? LevelManager.LevelStateType.NotPlaying : state, manager.LevelState);
    }

    [Fact]
    public void The_resume_button_resumes_a_paused_level_and_otherwise_lets_the_manager_warn()
    {
        using var rig = new ScreensRig();
        rig.LevelManager.StartLevel();
        // The level is playing and not paused. The button passes the request on all the same, and
        // the warning comes from the manager.
        rig.Controller.ResumeButtonResponse();
        Assert.True(rig.UI.Log.Contains(LogLevel.Warning, LevelManager.ResumeWarning));

        rig.LevelManager.PauseLevel();
        rig.Controller.ResumeButtonResponse();
        Assert.Equal(LevelManager.LevelStateType.Playing, rig.LevelManager.LevelState);
    }

    [Fact]
    public void Panels_below_are_found_by_type_and_a_missing_one_is_logged()
    {
        using var rig = new ScreensRig();
        Assert.True(rig.Controller.TryGetPanel<ExampleChildPanel>(out var panel));
        Assert.Same(rig.Panel, panel);
        // The search also accepts a base type, so the example panel answers to UIPanelBehaviour.
        Assert.True(rig.Controller.TryGetPanel<UIPanelBehaviour>(out _));
        // The log is checked before the failing search, which is expected to write an error.
        rig.UI.Log.AssertClean();

        Assert.False(rig.Controller.TryGetPanel<MissingPanel>(out var missing));
        Assert.Null(missing);
        Assert.True(rig.UI.Log.Contains(LogLevel.Error, "panel not found"));
    }

    [Fact]
    public void An_inactive_controller_no_longer_follows_the_level_state()
    {
        using var rig = new ScreensRig();
        rig.FinishFades();
        rig.ControllerObject.SetActive(false);
        // The level starts while the controller is inactive, so the change goes unseen. Activating
        // it again does not catch up: the ready screen is still the one shown afterwards.
        rig.LevelManager.StartLevel();
        rig.ControllerObject.SetActive(true);
        rig.FinishFades();
        Assert.True(ScreensRig.Shown(rig.Ready));
        Assert.True(ScreensRig.Hidden(rig.PlayingOnly));
    }

    [Fact]
    public void A_controller_without_a_level_manager_can_be_deactivated()
    {
        // Construct is never called here, so the controller has no manager to stop following when
        // it is deactivated, and must neither throw nor log.
        using var rig = new ScreensRig(inject: false);
        rig.ControllerObject.SetActive(false);
        rig.UI.Log.AssertClean();
    }

    /// <summary>
    /// No object carries this type, so a search for it finds nothing.
    /// </summary>
    private sealed class MissingPanel : UIPanelBehaviour
    {
    }
}
