/*
 * Exercises three progress sliders: one that turns a fraction into whole per cent and fills a mark
 * per completed stage, one that passes its value on to a Slider, and one that places markers along
 * a track. StageRig and RaceRig build the object tree while its root is inactive, write the
 * component fields by name, call Construct, and only then activate, step a frame and initialise.
 * Marks fill through tweens, so tests of marks step frames before they read FillAmount, while the
 * stored value can be read straight after it is set.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;

namespace Game.Tests.UI;

/// <summary>The stage, fill and race sliders the level progress panel writes to.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ProgressSliderTests
{
    // Longer than the default mark fill time of 0.25 s at 60 frames a second.
    private const int MarkFillFrames = 20;

    /// <summary>
    /// The rows fit a stage of 33 whole per cent, which is 100 / 3 without its remainder: 32 is
    /// short of the first mark, 66 reaches the second and 99 already completes the third. An exact
    /// third would leave 66 and 99 one mark lower.
    /// </summary>
    [Theory]
    [InlineData(0.34f, 34, 1)]
    [InlineData(0.66f, 66, 2)]
    [InlineData(1f, 100, 3)]
    [InlineData(0.32f, 32, 0)]
    [InlineData(0.99f, 99, 3)]
    public void Three_stages_fill_one_mark_per_passed_third(float progress, int percent, int filledMarks)
    {
        using var rig = new StageRig(marks: 3);
        rig.Slider.Fill = progress;
        rig.UI.Step(MarkFillFrames);

        // Fill is written as a fraction but read back as a whole per cent, so 0.34 comes back as
        // 34.
        Assert.Equal(percent, rig.Slider.Fill);
        Assert.Equal(filledMarks, rig.Slider.CompletedStages);
        // The exact 1 and 0 hold only because the step above outlasts the mark tween; during the
        // tween the amounts lie in between.
        for (int i = 0; i < 3; i++) Assert.Equal(i < filledMarks ? 1f : 0f, rig.Marks[i].FillAmount);
    }

    [Fact]
    public void Progress_back_to_0_empties_every_filled_mark()
    {
        using var rig = new StageRig(marks: 3);
        rig.Slider.Fill = 1f;
        rig.UI.Step(MarkFillFrames);
        Assert.All(rig.Marks, m => Assert.Equal(1f, m.FillAmount));

        // The marks must be full before this, otherwise the test would also pass for marks that
        // had never filled.
        rig.Slider.Fill = 0f;
        rig.UI.Step(MarkFillFrames);

        Assert.All(rig.Marks, m => Assert.Equal(0f, m.FillAmount));
    }

    /// <summary>
    /// The middle rows multiply out to a half: 12.5 goes to 12, 37.5 to 38, 62.5 to 62 and 87.5 to
    /// 88, the even neighbour each time. Values outside 0 to 1 are held at the nearer end, and NaN
    /// counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(0.005f, 0)]
    [InlineData(0.625f, 62)]
    [InlineData(0.875f, 88)]
    [InlineData(1.3f, 100)]
    [InlineData(-0.2f, 0)]
    [InlineData(float.NaN, 0)]
    public void Stage_progress_is_kept_in_whole_per_cent_with_halves_to_the_even_neighbour(float progress, int percent)
    {
        using var rig = new StageRig(marks: 3);
        rig.Slider.Fill = progress;
        // No frame is stepped, because the stored value does not wait for the marks' tweens.
        Assert.Equal(percent, rig.Slider.Fill);
    }

    [Fact]
    public void Marks_fill_over_the_mark_time_and_a_new_fill_carries_on_from_where_the_mark_is_on_the_same_tween()
    {
        // With a single stage, only full progress completes the mark.
        using var rig = new StageRig(marks: 1, stages: 1);
        // Initialising emptied the mark through its tween already.
        int tweens = rig.UI.World.Tweens.ActiveCount;
        Assert.Equal(1, tweens);
        rig.Slider.Fill = 1f;
        // Eight frames are about 0.13 s of the 0.25 s fill, so the mark is caught on its way.
        rig.UI.Step(8);
        float halfway = rig.Marks[0].FillAmount;
        Assert.InRange(halfway, 0.01f, 0.99f);
        // Completion is a matter of the stored progress, not of the picture: the indicator is
        // complete while its mark is still filling.
        Assert.True(rig.Indicators[0].IsComplete);

        rig.Slider.Fill = 0f;
        rig.UI.Step();
        // The upper bound is the amount seen before the change, so an emptying that first jumped
        // to full would fail here.
        Assert.InRange(rig.Marks[0].FillAmount, 0f, halfway);
        rig.UI.Step(MarkFillFrames);
        Assert.Equal(0f, rig.Marks[0].FillAmount);
        // A finished tween still counts as active, so a second tween made for the same mark would
        // show up as 2.
        Assert.Equal(tweens, rig.UI.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Initialising_takes_the_marks_left_to_right_whatever_their_order_below_the_slider()
    {
        // Mark0 stands at 200, Mark1 at -200 and Mark2 at 0, so the order by x is 1, 2, 0 although
        // they were created as 0, 1, 2.
        using var rig = new StageRig(marks: 3, xs: new[] { 200f, -200f, 0f });
        Assert.Equal(new[] { "Mark1", "Mark2", "Mark0" }, rig.Slider.Indicators.Select(i => i.Name));

        // 34 per cent completes one stage, which must go to the leftmost mark, Mark1, and not to
        // the first one created.
        rig.Slider.Fill = 0.34f;
        rig.UI.Step(MarkFillFrames);
        Assert.Equal(1f, rig.Marks[1].FillAmount);
        Assert.Equal(0f, rig.Marks[0].FillAmount);
    }

    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(5, 2, 2)]
    [InlineData(4, 1, 1)]
    public void Setting_the_stages_shows_that_many_marks_and_hides_the_rest(int marks, int stages, int shown)
    {
        using var rig = new StageRig(marks: marks);
        rig.Slider.SetStages(stages);

        // The count keeps the number asked for even when there are too few marks: with 3 marks and
        // 5 stages it reads 5, while only 3 indicators are listed.
        Assert.Equal(stages, rig.Slider.StagesCount);
        Assert.Equal(shown, rig.Slider.Indicators.Count);
        // The marks were created from left to right here, so the hidden ones are those at the end
        // of the list.
        for (int i = 0; i < marks; i++) Assert.Equal(i < shown, rig.Indicators[i].SceneObject.IsSelfActive);
    }

    [Fact]
    public void Hidden_marks_come_back_when_more_stages_are_set_and_every_level_initialisation_empties_them()
    {
        using var rig = new StageRig(marks: 3);
        rig.Slider.SetStages(1);
        rig.Slider.Fill = 1f;
        rig.UI.Step(MarkFillFrames);

        rig.Slider.SetStages(3);
        Assert.All(rig.Indicators, i => Assert.True(i.SceneObject.IsSelfActive));
        rig.Slider.Fill = 1f;
        rig.UI.Step(MarkFillFrames);
        Assert.All(rig.Marks, m => Assert.Equal(1f, m.FillAmount));

        // The slider is not called directly. It was given this level manager through Construct and
        // must react to the manager's initialisation by itself.
        rig.UI.LevelManager.Initialize();
        rig.UI.Step(MarkFillFrames);
        Assert.All(rig.Marks, m => Assert.Equal(0f, m.FillAmount));
    }

    [Fact]
    public void No_stages_fill_nothing()
    {
        using var rig = new StageRig(marks: 2);
        // Zero is an accepted stage count: full progress then completes nothing, throws nothing
        // and leaves no mark in the list.
        rig.Slider.SetStages(0);
        rig.Slider.Fill = 1f;
        rig.UI.Step(MarkFillFrames);
        Assert.Equal(0, rig.Slider.CompletedStages);
        Assert.Empty(rig.Slider.Indicators);
    }

    [Fact]
    public void A_mark_that_becomes_active_is_empty_and_hidden_until_it_is_filled()
    {
        using var rig = new StageRig(marks: 1, stages: 1);
        rig.Slider.Fill = 1f;
        // Four frames are about 0.07 s, so the mark is switched off in the middle of its fill.
        rig.UI.Step(4);
        var indicator = rig.Indicators[0];

        indicator.SceneObject.SetActive(false);
        indicator.SceneObject.SetActive(true);
        // Waiting for a whole fill time shows that the interrupted fill does not carry on after
        // the mark is active again.
        rig.UI.Step(MarkFillFrames);

        Assert.False(indicator.IsComplete);
        Assert.Equal(0f, rig.Marks[0].FillAmount);
    }

    /// <summary>
    /// A value above 1 is stored as 1 and announced once, exactly like 1 itself; negative values
    /// and NaN are stored as 0 and announce nothing.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 1f, 1)]
    [InlineData(1f, 1f, 1)]
    [InlineData(0.5f, 0.5f, 0)]
    [InlineData(-1f, 0f, 0)]
    [InlineData(float.NaN, 0f, 0)]
    public void The_fill_slider_keeps_0_to_1_and_announces_a_full_bar(float value, float stored, int filledCalls)
    {
        using var ui = new UIRig();
        var obj = ui.Element("Fill", size: new Vector2(400, 40));
        var slider = obj.AddComponent<Slider>();
        var fill = obj.AddComponent<FillProgressSlider>();
        // The slider reference and the level manager are set while the object is still inactive,
        // so both are there when it becomes active.
        Fields.Set(fill, "slider", slider);
        fill.Construct(ui.LevelManager);
        obj.SetActive(true);
        int filled = 0;
        // The listener is added after activation, so only the assignment below can raise the
        // count.
        fill.OnFilled.AddListener(() => filled++);

        fill.Fill = value;

        Assert.Equal(stored, fill.Fill);
        Assert.Equal(stored, slider.NormalizedValue);
        Assert.Equal(filledCalls, filled);
    }

    [Fact]
    public void The_race_starts_every_level_with_its_markers_hidden_at_the_start_in_the_default_colour()
    {
        // The rig switches the finish line on itself, so finding it hidden later shows that the
        // slider applied its flag.
        using var rig = new RaceRig(markers: 2, finishLineEnabled: false);
        // Registering gives both markers a colour, a position and visibility, so that each of the
        // three has something to be reset from.
        rig.Slider.RegisterIndicator(0, Color.Red, 0.5f);
        rig.Slider.RegisterIndicator(1, Color.Blue, 0.25f);
        Assert.True(rig.Markers[1].SceneObject.IsSelfActive);

        rig.UI.LevelManager.Initialize();

        Assert.False(rig.FinishLine.IsSelfActive);
        foreach (var marker in rig.Markers)
        {
            Assert.False(marker.SceneObject.IsSelfActive);
            Assert.Equal(Color.White, marker.MarkImage!.Color);
            // The start of the track is the zero anchored position.
            Assert.Equal(Vector2.Zero, marker.MarkRect!.AnchoredPosition);
        }
    }

    [Fact]
    public void Racers_are_placed_by_their_part_of_the_track_and_missing_markers_are_made_from_the_template()
    {
        using var rig = new RaceRig(markers: 1);
        rig.Slider.RegisterIndicator(0, Color.Red, 0.5f);
        // Only marker 0 was placed by the rig, so racer 1 has no marker and one is copied from the
        // template.
        rig.Slider.RegisterIndicator(1, Color.Blue, 0.25f);

        Assert.Equal(2, rig.Slider.Indicators.Count);
        var made = rig.Slider.Indicators[1];
        Assert.NotSame(rig.Template, made);
        Assert.Same(rig.Track.Transform, made.Transform.Parent);
        // The template stands below an inactive object. IsActive, unlike IsSelfActive, also
        // depends on the parents, so the copy has to be below the track to pass.
        Assert.True(made.SceneObject.IsActive);
        Assert.Equal(Color.Blue, made.MarkImage!.Color);
        // The position is the racer's part times the track's 600 units: 0.25 gives 150 and 0.5
        // gives 300.
        Assert.Equal(new Vector2(150f, 0f), made.MarkRect!.AnchoredPosition);
        Assert.Equal(new Vector2(300f, 0f), rig.Markers[0].MarkRect!.AnchoredPosition);
        Assert.Equal(Color.Red, rig.Markers[0].MarkImage!.Color);

        rig.Slider.UpdateIndicatorProgress(1, 1f);
        Assert.Equal(new Vector2(600f, 0f), made.MarkRect.AnchoredPosition);
        rig.Slider.DisableIndicator(1);
        Assert.False(made.SceneObject.IsSelfActive);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Moving_or_hiding_a_racer_that_was_never_registered_says_so(int index)
    {
        // The rig places two markers and no racer is registered by a call, yet the message counts
        // both. Valid indexes are therefore 0 and 1.
        using var rig = new RaceRig(markers: 2);
        var move = Assert.Throws<ArgumentOutOfRangeException>(() => rig.Slider.UpdateIndicatorProgress(index, 0.5f));
        Assert.Contains("2 registered markers", move.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Slider.DisableIndicator(index));
    }

    [Fact]
    public void The_race_stores_its_fill_without_moving_a_marker()
    {
        using var rig = new RaceRig(markers: 1);
        rig.Slider.RegisterIndicator(0, Color.Red, 0.5f);
        rig.Slider.Fill = 0.9f;
        Assert.Equal(0.9f, rig.Slider.Fill);
        // The marker stays where 0.5 put it; following the fill of 0.9 would have moved it to 540.
        Assert.Equal(new Vector2(300f, 0f), rig.Markers[0].MarkRect!.AnchoredPosition);
    }

    [Fact]
    public void A_destroyed_race_slider_no_longer_starts_again_on_a_level_initialisation()
    {
        using var rig = new RaceRig(markers: 1);
        rig.UI.World.Destroy(rig.Slider.SceneObject);
        rig.UI.Step();
        // This call has to run through without an exception, which it may not do if the destroyed
        // slider were still listening to the manager.
        rig.UI.LevelManager.Initialize();
        Assert.False(rig.Slider.IsAlive);
    }

    /// <summary>A stage slider over <c>marks</c> indicators, each with a filled completion mark, active and initialised.</summary>
    private sealed class StageRig : IDisposable
    {
        /// <summary>
        /// When xs is given it needs at least one entry per mark, since it is read by the mark's
        /// index. Without it the marks stand 120 units apart from 0: 0, 120, 240.
        /// </summary>
        public StageRig(int marks, int stages = 3, float[]? xs = null)
        {
            UI = new UIRig();
            var root = UI.Element("Stages", size: new Vector2(600, 40));
            Slider = root.AddComponent<StageProgressSlider>();
            Fields.Set(Slider, "stagesCount", stages);
            Slider.Construct(UI.LevelManager);
            for (int i = 0; i < marks; i++)
            {
                var markObject = UI.Element("Mark" + i, root.Transform, new Vector2(100, 40));
                markObject.SetActive(true);
                markObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(xs?[i] ?? i * 120f, 0f);
                var back = markObject.AddComponent<Image>();
                var fillObject = UI.Element("Fill", markObject.Transform, new Vector2(100, 40));
                fillObject.SetActive(true);
                var mark = fillObject.AddComponent<Image>();
                mark.Type = ImageType.Filled;
                var indicator = markObject.AddComponent<StageIndicatorBehaviour>();
                Fields.Set(indicator, "stageBackGround", back);
                Fields.Set(indicator, "stageCompletionMark", mark);
                // Both lists keep the order of creation, which differs from the slider's own
                // left-to-right order when xs is not ascending.
                Indicators.Add(indicator);
                Marks.Add(mark);
            }
            root.SetActive(true);
            UI.Step();
            // The slider starts with its marks below it and active. The step after this lets the
            // tweens that empty the marks run a frame before the test begins.
            Slider.Initialize();
            UI.Step();
        }

        public UIRig UI { get; }
        public StageProgressSlider Slider { get; }
        public List<StageIndicatorBehaviour> Indicators { get; } = new();
        public List<Image> Marks { get; } = new();

        public void Dispose() => UI.Dispose();
    }

    /// <summary>A race slider on a 600-unit track with <c>markers</c> markers placed and a template for more.</summary>
    private sealed class RaceRig : IDisposable
    {
        /// <summary>
        /// The track's width of 600 is the number that the tests' expected positions rest on.
        /// </summary>
        public RaceRig(int markers, bool finishLineEnabled = true)
        {
            UI = new UIRig();
            var root = UI.Element("Race", size: new Vector2(600, 40));
            Slider = root.AddComponent<RaceProgressSlider>();
            Track = UI.Element("Track", root.Transform, new Vector2(600, 40)).GetComponent<RectTransform>()!;
            Track.SceneObject.SetActive(true);
            FinishLine = UI.Element("Finish", root.Transform);
            FinishLine.SetActive(true);
            for (int i = 0; i < markers; i++)
            {
                var marker = Marker("Marker" + i, Track.Transform);
                marker.SceneObject.SetActive(true);
                Markers.Add(marker);
            }
            // The inactive parent keeps the template out of sight without changing the template's
            // own active flag.
            var templates = UI.World.CreateObject("Templates");
            templates.SetActive(false);
            Template = Marker("MarkerTemplate", templates.Transform);
            Fields.Set(Slider, "indicatorTemplate", Template);
            Fields.Set(Slider, "indicatorsParent", Track);
            Fields.Set(Slider, "finishLine", FinishLine);
            Fields.Set(Slider, "finishLineEnabled", finishLineEnabled);
            Slider.Construct(UI.LevelManager);
            root.SetActive(true);
            UI.Step();
            Slider.Initialize();
        }

        public UIRig UI { get; }
        public RaceProgressSlider Slider { get; }
        public RectTransform Track { get; }
        public SceneObject FinishLine { get; }
        public RaceIndicatorBehaviour Template { get; }
        public List<RaceIndicatorBehaviour> Markers { get; } = new();

        /// <summary>
        /// The marker's image and rectangle sit on its own object, so moving MarkRect moves the
        /// whole marker.
        /// </summary>
        private RaceIndicatorBehaviour Marker(string name, Transform parent)
        {
            var obj = UI.World.CreateObject(name, parent);
            var rect = obj.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(40, 40);
            var indicator = obj.AddComponent<RaceIndicatorBehaviour>();
            indicator.MarkImage = obj.AddComponent<Image>();
            indicator.MarkRect = rect;
            return indicator;
        }

        public void Dispose() => UI.Dispose();
    }
}
