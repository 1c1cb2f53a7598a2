/*
 * Checks LevelProgressPanel against a real LevelManager: its labels for the current and next
 * level, its choice of one slider out of three, and its debug buttons. PanelRig builds the whole
 * panel in code, sets its fields by name, hands the level manager to the panel and sliders, and
 * only then activates it. Tests change the level, report progress or click, and then read the
 * labels, sliders and level state. The panel also registers itself in a static Instance, which the
 * rig clears before and after each test.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;
using Type = Zestra.Core.LevelProgressPanel.ProgressSliderType;

namespace Game.Tests.UI;

/// <summary>The level numbers, the slider in use and the development jumps of the level progress panel.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelProgressPanelTests
{
    [Theory]
    [InlineData(1, "1", "2")]
    [InlineData(4, "4", "5")]
    [InlineData(int.MaxValue, "2147483647", "2147483647")]
    public void The_labels_show_the_current_and_the_next_level(int level, string current, string next)
    {
        using var rig = new PanelRig(level: level);
        Assert.Equal(current, rig.Current.Text);
        Assert.Equal(next, rig.Next.Text);
    }

    [Fact]
    public void The_labels_follow_level_changes_and_level_initialisations_while_the_panel_is_active()
    {
        using var rig = new PanelRig(level: 4);
        rig.UI.LevelManager.GoToNextLevelImmediate();
        Assert.Equal(("5", "6"), (rig.Current.Text, rig.Next.Text));

        rig.Panel.SceneObject.SetActive(false);
        rig.UI.LevelManager.GoToLevelImmediate(9);
        // The level is already 9, but an inactive panel does not hear of it and keeps its old
        // text. Activation reads the level afresh, so nothing missed in between is lost.
        Assert.Equal("5", rig.Current.Text);

        rig.Panel.SceneObject.SetActive(true);
        Assert.Equal(("9", "10"), (rig.Current.Text, rig.Next.Text));
    }

    [Theory]
    [InlineData(true, true, "5", "6")]
    [InlineData(true, false, "3", "4")]
    [InlineData(false, true, "4", "5")]
    [InlineData(false, false, "4", "5")]
    public void The_debug_jumps_restart_the_level_only_in_development_builds(bool development, bool next, string current, string following)
    {
        using var rig = new PanelRig(level: 4, developmentBuild: development);
        int inits = 0, starts = 0;
        // Subscribed after the rig is built, so only what the click causes is counted.
        rig.UI.LevelManager.OnLevelInit += () => inits++;
        rig.UI.LevelManager.OnLevelStart += () => starts++;

        (next ? rig.NextButton : rig.PreviousButton).Click();

        Assert.Equal((current, following), (rig.Current.Text, rig.Next.Text));
        // In a development build a jump from 4 goes to 5 or 3, and initialises and starts the
        // level once. In other builds the level, the counts and the state stay as they were.
        Assert.Equal(development ? 1 : 0, inits);
        Assert.Equal(development ? 1 : 0, starts);
        Assert.Equal(development ? LevelManager.LevelStateType.Playing : LevelManager.LevelStateType.NotPlaying, rig.UI.LevelManager.LevelState);
        // Buttons that could only do nothing take no touches.
        Assert.Equal(development, rig.NextButton.IsInteractable);
        Assert.Equal(development, rig.PreviousButton.IsInteractable);
        // The image must stop taking the pointer as well, or a dead button would still block what
        // lies beneath it.
        Assert.Equal(development, rig.NextButton.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void An_inactive_panel_lets_go_of_its_debug_buttons()
    {
        using var rig = new PanelRig(level: 4, developmentBuild: true);
        rig.Panel.SceneObject.SetActive(false);
        // Raising the event directly bypasses the button's own checks, so the level can stay at 4
        // only if the panel has unsubscribed.
        rig.NextButton.OnClick.Invoke();
        Assert.Equal(4, rig.UI.LevelManager.Level);
    }

    [Theory]
    [InlineData(Type.Stage, true, false, false)]
    [InlineData(Type.Fill, false, true, false)]
    [InlineData(Type.Race, false, false, true)]
    public void Only_the_chosen_slider_is_shown(Type type, bool stage, bool fill, bool race)
    {
        using var rig = new PanelRig(type: type);
        Assert.Equal(type, rig.Panel._ProgressSliderType);
        Assert.Equal(stage, rig.Stage.SceneObject.IsSelfActive);
        Assert.Equal(fill, rig.Fill.SceneObject.IsSelfActive);
        Assert.Equal(race, rig.Race.SceneObject.IsSelfActive);
    }

    [Theory]
    // The sliders not in use keep their authored values (0 % and 0.75 by default).
    [InlineData(Type.Stage, 50f, 0.75f, 0.75f)]
    [InlineData(Type.Fill, 0f, 0.5f, 0.75f)]
    [InlineData(Type.Race, 0f, 0.75f, 0.5f)]
    public void The_level_progress_goes_to_the_slider_in_use(Type type, float stage, float fill, float race)
    {
        using var rig = new PanelRig(type: type);
        // The stage slider counts in percent and the other two in fractions, so a progress of 0.5
        // arrives as 50 in the first and as 0.5 in the others.
        rig.UI.LevelManager.UpdateProgress(0.5f);

        Assert.Equal(stage, rig.Stage.Fill);
        Assert.Equal(fill, rig.Fill.Fill);
        Assert.Equal(race, rig.Race.Fill);
        // The panel's Fill reads the slider in use in that slider's own unit, so its range depends
        // on the type.
        Assert.Equal(type == Type.Stage ? 50f : 0.5f, rig.Panel.Fill);
    }

    [Theory]
    [InlineData(Type.Race, true)]
    [InlineData(Type.Fill, false)]
    public void Racers_are_registered_only_while_the_race_is_in_use(Type type, bool registered)
    {
        using var rig = new PanelRig(type: type);
        // With another slider chosen the call is ignored without an exception, so callers need not
        // check the type first.
        rig.Panel.RegisterRaceIndicator(0, Color.Red, 0.5f);
        Assert.Equal(registered ? 1 : 0, rig.Race.Indicators.Count);
    }

    [Fact]
    public void The_last_panel_made_is_the_instance_until_the_statics_are_reset()
    {
        using var rig = new PanelRig();
        Assert.Same(rig.Panel, LevelProgressPanel.Instance);
        // The rig is still alive here, so it is the reset that clears Instance and not the panel's
        // disposal.
        GameStatics.Reset();
        Assert.Null(LevelProgressPanel.Instance);
    }

    [Fact]
    public void A_level_number_too_long_for_its_disc_is_set_smaller_and_a_short_one_at_the_authored_size()
    {
        using var rig = new PanelRig(level: 1);
        Assert.Equal(40f, rig.Current.FontSize);

        rig.UI.LevelManager.GoToLevelImmediate(1234567890);
        // Ten digits at size 40 do not fit the 60-unit label, so the font shrinks until the text
        // is within the width.
        Assert.True(rig.Current.FontSize < 40f);
        Assert.InRange(rig.Current.PreferredSize.X, 0f, rig.Current.RectTransform.Rect.Width + 0.01f);

        rig.UI.LevelManager.GoToLevelImmediate(7);
        // Fitting starts again from the authored size each time; starting from the last fitted
        // size would leave the 7 small.
        Assert.Equal(40f, rig.Current.FontSize);
    }

    /// <summary>A panel with all three sliders, 60-unit number labels and both debug buttons, active.</summary>
    private sealed class PanelRig : IDisposable
    {
        public PanelRig(int level = 1, bool developmentBuild = false, Type type = Type.Stage)
        {
            UI = new UIRig(developmentBuild: developmentBuild);
            // Clears any Instance left behind by an earlier test, and must come before the panel
            // is made.
            GameStatics.Reset();
            // Set before the panel exists, so the labels can only get this level by reading it on
            // activation.
            UI.LevelManager.GoToLevelImmediate(level);
            var root = UI.Element("Panel", size: new Vector2(400, 60));
            Panel = root.AddComponent<LevelProgressPanel>();
            Stage = Child("Stage", root).AddComponent<StageProgressSlider>();
            Fill = Child("Fill", root).AddComponent<FillProgressSlider>();
            Race = Child("Race", root).AddComponent<RaceProgressSlider>();
            var marker = Child("Marker", Race.SceneObject).AddComponent<RaceIndicatorBehaviour>();
            // The marker is only a template for racers, so it stays hidden.
            marker.SceneObject.SetActive(false);
            Fields.Set(Race, "indicatorTemplate", marker);
            Current = Label("Current", root);
            Next = Label("Next", root);
            PreviousButton = Button("Previous", root);
            NextButton = Button("NextButton", root);
            Fields.Set(Panel, "progressSliderType", type);
            Fields.Set(Panel, "stageProgressSlider", Stage);
            Fields.Set(Panel, "fillProgressSlider", Fill);
            Fields.Set(Panel, "raceProgressSlider", Race);
            Fields.Set(Panel, "currentLevelIndicator", Current);
            Fields.Set(Panel, "nextLevelIndicator", Next);
            Fields.Set(Panel, "previousLevelButtonDEBUG", PreviousButton);
            Fields.Set(Panel, "nextLevelButtonDEBUG", NextButton);
            // Fields and level manager must be in place before the root is activated, since the
            // panel then fills its labels, picks its slider and hooks up its buttons.
            Panel.Construct(UI.LevelManager);
            Stage.Construct(UI.LevelManager);
            Fill.Construct(UI.LevelManager);
            Race.Construct(UI.LevelManager);
            root.SetActive(true);
            UI.Step();
        }

        public UIRig UI { get; }
        public LevelProgressPanel Panel { get; }
        public StageProgressSlider Stage { get; }
        public FillProgressSlider Fill { get; }
        public RaceProgressSlider Race { get; }
        public TextLabel Current { get; }
        public TextLabel Next { get; }
        public Button PreviousButton { get; }
        public Button NextButton { get; }

        private SceneObject Child(string name, SceneObject parent)
        {
            // The 60-unit width is what the label fitting test measures against.
            var obj = UI.Element(name, parent.Transform, new Vector2(60, 60));
            obj.SetActive(true);
            return obj;
        }

        private Button Button(string name, SceneObject parent)
        {
            var obj = Child(name, parent);
            // The image is what makes the button touchable, and the debug jump test reads its
            // RaycastTarget.
            obj.AddComponent<Image>();
            return obj.AddComponent<Button>();
        }

        private TextLabel Label(string name, SceneObject parent)
        {
            var label = Child(name, parent).AddComponent<TextLabel>();
            label.FontSize = 40f;
            return label;
        }

        public void Dispose()
        {
            UI.Dispose();
            // Reset last, so that no later test sees a panel from a disposed world.
            GameStatics.Reset();
        }
    }
}
