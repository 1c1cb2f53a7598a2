/*
 * Checks the life of a text pop-up: its rise, scaling and fade, its return to the pool, early
 * clearing when the level ends, and a clean start when the same object is shown again. Tests show
 * a pop-up through the effects manager, or directly through the pop-up manager when they bring
 * their own template, and then step frames at 60 a second. Expected values are therefore frame
 * counts turned into seconds: 120 frames are 2 s, and index 59 of a recorded list is 1 s.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.UI;
using Zestra.Core;
using Zestra.Effects;

namespace Game.Tests.Effects;

public sealed class PopUpManagerTests
{
    [Fact]
    public void A_default_pop_up_rises_500_units_in_2_s_punches_its_scale_fades_over_2_25_s_and_goes_back_to_its_pool_at_2_5_s()
    {
        using var rig = new EffectsRig();
        var popUp = rig.Effects.ShowTextScreenSpace("+5", new Vector2(0f, 100f))!;
        var label = popUp.TextField!;
        // Read before the first step, so the 500 units are measured from where the pop-up began.
        float startY = popUp.Transform.LocalPosition.Y;

        var scales = new List<float>();
        var alphas = new List<float>();
        for (int frame = 1; frame <= 120; frame++)
        {
            rig.UI.Step();
            scales.Add(popUp.Transform.LocalScale.X);
            alphas.Add(label.Color.A);
        }
        Assert.Equal(startY + 500f, popUp.Transform.LocalPosition.Y, 2);
        // The punch swings about 1 by up to 0.1 and has settled back after its second.
        Assert.Contains(scales.Take(60), s => s > 1.01f);
        // The range leaves 0.01 beyond the swing of 0.1 on either side.
        Assert.All(scales, s => Assert.InRange(s, 0.89f, 1.11f));
        Assert.Equal(1f, scales[^1], 4);
        // The default curve is a straight line: after 1 s, (2.25 − 1) / 2.25 of the alpha is left.
        Assert.Equal(1.25f / 2.25f, alphas[59], 2);
        // A list that equals its own descending sort never rises, so the fade doesn't flicker back
        // up.
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);

        // Faded out just after 2.25 s (135 frames), still there at 2.45 s, gone just after 2.5 s.
        rig.UI.Step(17);
        Assert.Equal(0f, label.Color.A);
        rig.UI.Step(10);
        Assert.True(popUp.SceneObject.IsActive);
        // 120 + 17 + 10 + 6 = 153 frames, 2.55 s, just past the release at 2.5 s.
        rig.UI.Step(6);
        Assert.True(EffectsRig.Parked(popUp));
        Assert.Empty(rig.PopUpsShown());
    }

    [Fact]
    public void The_fade_reads_the_shared_curve_from_its_end_back_to_its_start()
    {
        // The curve runs from 0.2 to 0.6 and is not symmetrical, so reading it in the wrong
        // direction would start the fade at 0.2.
        using var rig = new EffectsRig(configure: r =>
            Fields.Set(r.Effects.GetTextPopUpOptions, "fadeOutCurve", Curve.Linear(0f, 0.2f, 1f, 0.6f)));
        var popUp = rig.Effects.ShowTextScreenSpace("x")!;
        // The first fade step runs with the call: the curve's end.
        Assert.Equal(0.6f, popUp.TextField!.Color.A, 3);
        rig.UI.Step(70);
        // 70 frames are 1.17 s, about 0.52 of the 2.25 s fade, so the curve is read near 0.48: 0.2
        // + 0.4 × 0.48 ≈ 0.39.
        Assert.Equal(0.4f, popUp.TextField.Color.A, 1);
        rig.UI.Step(70);
        // After 140 frames, 2.33 s, the fade is over and the alpha is 0, not the 0.2 at the
        // curve's start.
        Assert.Equal(0f, popUp.TextField.Color.A);
    }

    [Fact]
    public void Linear_and_no_scaling_and_switched_off_moves_and_fades_follow_the_settings()
    {
        using var rig = new EffectsRig();
        var settings = new TextPopUpSettings
        {
            applyMoveUp = false,
            applyFade = false,
            scaleType = TextPopUpSettings.ScaleType.Linear,
            LinearScaleFactor = 2f,
            ScaleDuration = 0.5f,
            DestroyAfterSeconds = 1f,
            LocalOffset = new Vector3(10f, 20f, 0f),
        };
        var template = rig.MakeTextTemplate("Linear", Color.White, settings);
        var popUp = rig.PopUps.PopUp(PopUpSpace.Screen, "x", new Vector3(100f, 100f, 0f), template);
        // The offset from the settings is added to the requested place: 100 + 10 and 100 + 20.
        Assert.Equal(new Vector2(110f, 120f), new Vector2(popUp.Transform.LocalPosition.X, popUp.Transform.LocalPosition.Y));
        // 40 frames are 0.67 s, past the 0.5 s of scaling, so the factor is fully reached while
        // height and alpha haven't moved.
        rig.UI.Step(40);
        Assert.Equal(2f, popUp.Transform.LocalScale.X, 4);
        Assert.Equal(120f, popUp.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, popUp.TextField!.Color.A);
        // 62 frames in all, 1.03 s, just after the 1 s lifetime.
        rig.UI.Step(22);
        Assert.True(EffectsRig.Parked(popUp));
    }

    /// <summary>
    /// Clearing needs both the switch and the matching state: the second row waits for a win that
    /// never comes, the third has the switch off.
    /// </summary>
    [Theory]
    [InlineData(true, LevelManager.LevelStateType.Lost, true)]
    [InlineData(true, LevelManager.LevelStateType.Won, false)]
    [InlineData(false, LevelManager.LevelStateType.Lost, false)]
    public void Pop_ups_still_showing_are_cleared_at_once_when_the_level_reaches_the_clean_up_state(bool cleanUp, LevelManager.LevelStateType state, bool cleared)
    {
        using var rig = new EffectsRig(configure: r =>
        {
            Fields.Set(r.PopUps, "cleanUp", cleanUp);
            Fields.Set(r.PopUps, "levelStateForCleanUp", state);
        });
        rig.UI.LevelManager.StartLevel();
        rig.Effects.ShowTextScreenSpace("a");
        rig.Effects.ShowTextWorldSpace("b", Vector3.Zero);
        // The third pop-up is hidden but still in the container; clearing has to reach it as well,
        // hence 0 or 3 and not 1.
        rig.Effects.ShowTextScreenSpace("c")!.SceneObject.SetActive(false);
        rig.UI.Step();

        rig.UI.LevelManager.LoseLevel();
        rig.UI.Step();
        Assert.Equal(cleared ? 0 : 3, rig.PopUpsShown().Count);
    }

    [Fact]
    public void A_pop_up_shown_again_from_the_pool_starts_from_its_template_not_from_where_the_last_one_ended()
    {
        using var rig = new EffectsRig();
        var settings = new TextPopUpSettings
        {
            scaleType = TextPopUpSettings.ScaleType.Linear,
            LinearScaleFactor = 2f,
            ScaleDuration = 0.2f,
            FadeDuration = 0.3f,
            DestroyAfterSeconds = 0.5f,
            LocalOffset = new Vector3(0f, 10f, 0f),
        };
        var template = rig.MakeTextTemplate("Grow", EffectsRig.TemplateColor, settings);
        var first = rig.PopUps.PopUp(PopUpSpace.Screen, "one", new Vector3(100f, 0f, 0f), template, Color.White);
        // 40 frames are 0.67 s, beyond the 0.5 s lifetime. The first pop-up goes back doubled in
        // size, faded out and white, which are the leftovers the second must not show.
        rig.UI.Step(40);
        Assert.True(EffectsRig.Parked(first));

        var second = rig.PopUps.PopUp(PopUpSpace.Screen, "two", new Vector3(-50f, 20f, 0f), template);
        // Getting the same object back is what makes the checks below meaningful; a new clone
        // would pass them trivially.
        Assert.Same(first, second);
        Assert.Same(rig.Container.Transform, second.Transform.Parent);
        Assert.Equal("two", second.TextField!.Text);
        // No colour is passed this time, so the template's colour must replace the white of the
        // first use.
        Assert.Equal(EffectsRig.TemplateColor, second.TextField.Color);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        // The offset is added to the new place alone: 20 + 10 = 30, with nothing left of the
        // earlier position.
        Assert.Equal(new Vector2(-50f, 30f), new Vector2(second.Transform.LocalPosition.X, second.Transform.LocalPosition.Y));
        rig.UI.Step(15);
        // Scaling starts from 1 again and ends at 2; starting from the old size would carry it
        // beyond that.
        Assert.Equal(2f, second.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_pop_up_cleared_early_keeps_no_part_of_its_last_life_when_it_is_shown_again()
    {
        using var rig = new EffectsRig(configure: r =>
        {
            Fields.Set(r.PopUps, "cleanUp", true);
            Fields.Set(r.PopUps, "levelStateForCleanUp", LevelManager.LevelStateType.Lost);
        });
        rig.UI.LevelManager.StartLevel();
        var cleared = rig.Effects.ShowTextScreenSpace("a")!;
        rig.UI.Step(60);
        rig.UI.LevelManager.LoseLevel();
        // No frame is stepped after the loss, so the clearing happens within the LoseLevel call.
        Assert.True(EffectsRig.Parked(cleared));

        // Shown again 1 s into the old one's 2.5 s: the old release (due at 2.5 s) must not cut it short.
        var again = rig.Effects.ShowTextScreenSpace("b")!;
        Assert.Same(cleared, again);
        // 140 frames are 2.33 s of the new life, while the old release would have come 1.5 s in,
        // at frame 90. The rise of 500 has also finished from a fresh start.
        rig.UI.Step(140);
        Assert.True(again.SceneObject.IsActive);
        Assert.Equal(500f, again.Transform.LocalPosition.Y, 1);
        rig.UI.Step(10);
        Assert.True(EffectsRig.Parked(again));
        rig.UI.Log.AssertClean();
    }

    [Fact]
    public void The_default_template_is_prewarmed_so_the_first_pop_ups_are_not_cloned()
    {
        using var rig = new EffectsRig();
        // The waiting pop-ups hang below the pop-up manager, outside the container, so they don't
        // count as shown.
        var parked = rig.PopUps.SceneObject.GetComponentsBelow<TextPopUp>(includeInactive: true);
        Assert.Equal(EffectsManager.PrewarmedPopUps, parked.Count);
        Assert.All(parked, p => Assert.True(EffectsRig.Parked(p)));
        var shown = rig.Effects.ShowTextScreenSpace("x")!;
        // The list was taken before the request, so finding the shown pop-up in it proves that it
        // was reused.
        Assert.Contains(shown, parked);
    }

    [Fact]
    public void An_inactive_pop_up_manager_clears_nothing()
    {
        using var rig = new EffectsRig(configure: r =>
        {
            Fields.Set(r.PopUps, "cleanUp", true);
            Fields.Set(r.PopUps, "levelStateForCleanUp", LevelManager.LevelStateType.Lost);
        });
        rig.UI.LevelManager.StartLevel();
        rig.Effects.ShowTextScreenSpace("a");
        // The switch and the state both match here, so only the manager being inactive can keep
        // the pop-up in place.
        rig.PopUps.SceneObject.SetActive(false);
        rig.UI.LevelManager.LoseLevel();
        rig.UI.Step();
        Assert.Single(rig.PopUpsShown());
    }
}
