/*
 * Drives a score panel through its score manager: a test sets Scores.Score and reads the two label
 * texts. With tweening on, the numbers change over the following frames, so the UI is stepped
 * before they are read; with it off they are right straight after the assignment. ScoreRig stores
 * the best score before it creates the manager, then writes the panel's fields by name, calls
 * Construct and activates the panel last, because a panel shows its current values as it becomes
 * active.
 */
using System.Numerics;
using Engine.Content;
using Engine.UI;
using Zestra.Core;

namespace Game.Tests.UI;

/// <summary>The score panel: counting to new values on one tween each, the flags, formats and the best-score rule.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ScorePanelTests
{
    [Fact]
    public void A_score_of_50_counts_up_from_0_over_three_tenths_of_a_second()
    {
        using var rig = new ScoreRig();
        rig.Scores.Score = 50;

        var seen = new List<int>();
        // 0.3 s is 18 frames at 60 a second; the 19th is a spare one, so the last value read is
        // the final one.
        for (int frame = 0; frame < 19; frame++)
        {
            rig.UI.Step();
            seen.Add(rig.Panel.DisplayedScore);
        }
        // Out-quad: well under way by 0.15 s, still short of 50 at 0.2 s, there at 0.3 s.
        Assert.InRange(seen[8], 20, 45);
        // Index 11 is the 12th frame, 0.2 s or two thirds of the way: 1 - (1/3)² is about 0.89,
        // and that part of 50 is about 44.
        Assert.InRange(seen[11], seen[8], 49);
        // A sorted list equal to the list itself means that the number never stepped back.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(50, seen[^1]);
        Assert.Equal("50", rig.ScoreText.Text);
        Assert.False(rig.Panel.IsCounting);
    }

    [Fact]
    public void A_change_during_the_count_starts_again_from_the_number_on_screen_on_the_same_tween()
    {
        using var rig = new ScoreRig();
        rig.Scores.Score = 50;
        // Six frames are a third of the count, which puts the number near 28, well between 0 and
        // 50.
        rig.UI.Step(6);
        int shown = rig.Panel.DisplayedScore;
        Assert.InRange(shown, 1, 49);
        int tweens = rig.UI.World.Tweens.ActiveCount;

        rig.Scores.Score = 100;
        rig.UI.Step();
        // The lower bound is the number last shown, so a count that began again from 0 would fail
        // on its first frame.
        Assert.InRange(rig.Panel.DisplayedScore, shown, 99);
        Assert.Equal(tweens, rig.UI.World.Tweens.ActiveCount);
        // With the frame above this makes 19, one more than a full count needs from the moment of
        // the change.
        rig.UI.Step(18);
        Assert.Equal(100, rig.Panel.DisplayedScore);

        // Back to 0 after a loss: the same tween counts down; the best stays where it rose to.
        rig.Scores.Score = 0;
        rig.UI.Step(19);
        Assert.Equal(("0", "Best: 100"), (rig.ScoreText.Text, rig.BestText.Text));
        Assert.Equal(tweens, rig.UI.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Without_tweening_both_numbers_jump_to_the_managers_values()
    {
        using var rig = new ScoreRig(tween: false);
        rig.Scores.Score = 75;
        // No frame is stepped between the assignment and this check, so the labels must already be
        // right.
        Assert.Equal(("75", "Best: 75"), (rig.ScoreText.Text, rig.BestText.Text));
    }

    [Theory]
    [InlineData(true, true, "30", "Best: 30")]
    // A number not followed keeps the label's authored text (empty here).
    [InlineData(false, true, "", "Best: 30")]
    [InlineData(true, false, "30", "")]
    public void Each_number_counts_with_the_manager_only_when_its_flag_is_set(bool updateScore, bool updateBest, string score, string best)
    {
        // The stored best of 12 shows that the flag also covers the first display: an unfollowed
        // best label stays empty and does not read "Best: 12".
        using var rig = new ScoreRig(storedBest: 12, updateScore: updateScore, updateBest: updateBest);
        rig.Scores.Score = 30;
        rig.UI.Step(20);
        Assert.Equal(score, rig.ScoreText.Text);
        Assert.Equal(best, rig.BestText.Text);
    }

    [Fact]
    public void A_panel_that_comes_up_shows_the_stored_best_and_the_current_score_at_once()
    {
        using var rig = new ScoreRig(storedBest: 120, activate: false);
        rig.Scores.Score = 40;
        // Tweening is on here, yet no frame follows: on activation the panel jumps to its values
        // and does not count up to them.
        rig.Panel.SceneObject.SetActive(true);
        Assert.Equal(("40", "Best: 120"), (rig.ScoreText.Text, rig.BestText.Text));
    }

    [Fact]
    public void An_inactive_panel_ignores_changes_and_shows_the_latest_when_it_is_back()
    {
        using var rig = new ScoreRig(tween: false);
        rig.Panel.SceneObject.SetActive(false);
        rig.Scores.Score = 25;
        // The label keeps the 0 it got when the rig activated the panel, although the manager has
        // moved on to 25.
        Assert.Equal("0", rig.ScoreText.Text);
        rig.Panel.SceneObject.SetActive(true);
        Assert.Equal(("25", "Best: 25"), (rig.ScoreText.Text, rig.BestText.Text));
    }

    /// <summary>
    /// The first row beats the stored best of 10 and replaces it; scores of 5 and 0 stay below 12
    /// and leave it alone.
    /// </summary>
    [Theory]
    [InlineData(12, 10, 12)]
    [InlineData(5, 12, 12)]
    [InlineData(0, 12, 12)]
    public void The_best_shown_and_stored_only_rises(int score, int storedBest, int best)
    {
        using var rig = new ScoreRig(storedBest: storedBest, tween: false);
        rig.Scores.Score = score;
        rig.UI.Step();
        Assert.Equal($"Best: {best}", rig.BestText.Text);
        // The stored value is read from the prefs directly, so a best that was only displayed
        // would not pass.
        Assert.Equal(best, rig.UI.World.Prefs.GetInt(ScoreManager.BEST_SCORE_KEY, 0));
    }

    [Theory]
    [InlineData("Score {0}", "{0} best", "Score 7", "7 best")]
    [InlineData("{0:N0}", "Best: {0:N0}", "1,234,567", "Best: 1,234,567")]
    public void Numbers_are_shown_in_their_formats(string scoreFormat, string bestFormat, string score, string best)
    {
        using var rig = new ScoreRig(tween: false, scoreFormat: scoreFormat, bestFormat: bestFormat);
        // The expected text picks the input: the row expecting "Score 7" sets 7, the other sets
        // 1234567 to bring out the group separators.
        rig.Scores.Score = score == "Score 7" ? 7 : 1234567;
        Assert.Equal((score, best), (rig.ScoreText.Text, rig.BestText.Text));
    }

    [Fact]
    public void The_largest_score_is_set_smaller_to_fit_its_label_and_a_short_one_at_the_authored_size()
    {
        using var rig = new ScoreRig(tween: false);
        // Ten digits fit the 400-unit score label at size 40, but with "Best: " in front they are
        // too wide for the 200-unit label, so only the best label shrinks.
        rig.Scores.Score = int.MaxValue;
        Assert.True(rig.BestText.FontSize < 40f);
        // The small allowance takes up float rounding in the measured text width.
        Assert.InRange(rig.BestText.PreferredSize.X, 0f, rig.BestText.RectTransform.Rect.Width + 0.01f);
        Assert.Equal(40f, rig.ScoreText.FontSize);
    }

    /// <summary>
    /// The first format asks for a second argument although only one number is shown; the second
    /// never closes its brace. Formatting with either would throw.
    /// </summary>
    [Theory]
    [InlineData("ScoreTextFormat", "{1}")]
    [InlineData("BestScoreTextFormat", "Best: {0")]
    public void A_format_that_is_not_one_of_a_number_is_refused_when_the_file_loads(string field, string format)
    {
        // The panel stays inactive so that the bad format is met by the loading and not by a first
        // display.
        using var rig = new ScoreRig(activate: false);
        Fields.Set(rig.Panel, field, format);
        using var content = new ContentRoundTrip(rig.UI.World);

        var error = Assert.Throws<ContentException>(() => content.RoundTrip(rig.Panel.SceneObject, "templates/Score"));

        // The message has to name the field at fault and show the placeholder it expects.
        Assert.Contains(field, error.Message);
        Assert.Contains("{0}", error.Message);
    }

    /// <summary>A score manager and a panel with two labels: the score's 400 units wide, the best's 200.</summary>
    private sealed class ScoreRig : IDisposable
    {
        public ScoreRig(int storedBest = 0, bool updateScore = true, bool updateBest = true, bool tween = true,
            string? scoreFormat = null, string? bestFormat = null, bool activate = true)
        {
            UI = new UIRig();
            // The best score is in the prefs before the manager exists, so the manager finds it
            // whenever it first reads it.
            UI.World.Prefs.SetInt(ScoreManager.BEST_SCORE_KEY, storedBest);
            Scores = UI.World.CreateObject("Scores").AddComponent<ScoreManager>();
            var root = UI.Element("Score", size: new Vector2(400, 200));
            Panel = root.AddComponent<ScorePanel>();
            ScoreText = Label("ScoreText", root.Transform, 400f);
            BestText = Label("BestText", root.Transform, 200f);
            Fields.Set(Panel, "ScoreText", ScoreText);
            Fields.Set(Panel, "BestScoreText", BestText);
            Fields.Set(Panel, "updateScore", updateScore);
            Fields.Set(Panel, "updateBestScore", updateBest);
            Fields.Set(Panel, "tweenScore", tween);
            // Null leaves the panel's own default format in place.
            if (scoreFormat is not null) Fields.Set(Panel, "ScoreTextFormat", scoreFormat);
            if (bestFormat is not null) Fields.Set(Panel, "BestScoreTextFormat", bestFormat);
            Panel.Construct(Scores);
            if (activate)
            {
                root.SetActive(true);
                UI.Step();
            }
        }

        public UIRig UI { get; }
        public ScoreManager Scores { get; }
        public ScorePanel Panel { get; }
        public TextLabel ScoreText { get; }
        public TextLabel BestText { get; }

        /// <summary>
        /// The width decides when a text has to shrink, and 40 is the authored size that the
        /// fitting test compares with.
        /// </summary>
        private TextLabel Label(string name, Engine.Scenes.Transform parent, float width)
        {
            var obj = UI.Element(name, parent, new Vector2(width, 60));
            obj.SetActive(true);
            var label = obj.AddComponent<TextLabel>();
            label.FontSize = 40f;
            return label;
        }

        public void Dispose() => UI.Dispose();
    }
}
