/*
 * Watches the Preloader scene, which is the splash at launch and the overlay between levels. One
 * test compares its tagline with the main scene's. The other two step through the change after
 * Continue frame by frame, recording the overlay's alpha, to check that it fades and that the old
 * level stays until it is hidden.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Zestra.Core;

namespace Content.Tests.EndToEnd;

/// <summary>The loading screen: what it says and how it comes and goes.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SplashTests
{
    [Fact]
    public void The_splash_and_the_ready_screen_carry_the_same_tagline()
    {
        using var run = new GameRun();
        // Waits for the tagline object as well as the scene, since the next line reads its text
        // without a null check.
        run.StepUntil(() => run.World.Scenes.GetLoadedScene("Preloader")?.FindObject("Tagline") is not null, "the splash");
        string splash = run.World.Scenes.GetLoadedScene("Preloader")!.FindObject("Tagline")!.GetComponent<TextLabel>()!.Text;

        run.StepUntilReady();
        string ready = run.World.Scenes.GetLoadedScene("Main")!.FindObject("Tagline")!.GetComponent<TextLabel>()!.Text;
        Assert.False(string.IsNullOrWhiteSpace(splash));
        Assert.Equal(splash, ready);
    }

    [Fact]
    public void After_continue_the_loading_overlay_fades_in_and_out_instead_of_cutting()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        run.Tap(new Vector2(GameRun.ScreenWidth / 2f, 200f));
        run.PressKey(Key.F6);
        run.StepUntilShown(run.Component<CanvasGroup>("Result Screen"), shown: true, "the result screen");
        run.Tap("Continue Button");

        run.StepUntil(() => run.World.Scenes.GetLoadedScene("Preloader") is not null, "the overlay");
        var alphas = new List<float>();
        // Alpha is recorded before each step, so the first entry is the overlay as first seen. The
        // loop ends once the scene, the canvas or its group is gone.
        while (run.World.Scenes.GetLoadedScene("Preloader")?.FindObject("Loading Canvas")?.GetComponent<CanvasGroup>() is { } group)
        {
            alphas.Add(group.Alpha);
            run.Step();
            Assert.True(alphas.Count < 600, "the overlay goes away");
        }
        string seen = string.Join(" ", alphas.Select(a => a.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(alphas[0] == 0f, $"first drawn clear: {seen}");
        int full = alphas.IndexOf(1f);
        // IndexOf gives -1 if the overlay never reaches exactly 1 and 0 if it starts there; both
        // fail. At 60 frames a second, 0.3 s allows about 18 frames.
        Assert.True(full > 0 && full * GameRun.Frame <= 0.3f, $"opaque within about a quarter second: {seen}");
        Assert.True(alphas[^1] < 0.1f, $"last drawn nearly clear: {seen}");
        run.StepUntilReady("the next ready screen");
        run.AssertClean();
    }

    // Every frame between CONTINUE and the next level shows the old level with its result card, the
    // overlay at full strength, or the new level: never the bare background.
    [Theory]
    [InlineData(Key.F5, "Level_Desert")]
    [InlineData(Key.F6, "Level_Meadow")]
    public void After_continue_the_old_level_and_its_card_stay_until_the_overlay_covers_them(Key result, string next)
    {
        using var run = new GameRun();
        run.StepUntilReady();
        run.Tap(new Vector2(GameRun.ScreenWidth / 2f, 200f));
        // Kept from before the change, so its unloading can be followed even after another level
        // has taken its place.
        var old = run.LoadedLevel()!;
        run.PressKey(result);
        var card = run.Component<CanvasGroup>("Result Screen");
        run.StepUntilShown(card, shown: true, "the result screen");
        run.Tap("Continue Button");

        var seen = new System.Text.StringBuilder();
        bool covered = false;
        run.StepUntil(() =>
        {
            float? overlay = run.World.Scenes.GetLoadedScene("Preloader")?.FindObject("Loading Canvas")?.GetComponent<CanvasGroup>()?.Alpha;
            bool levelIn = LevelSystem.IsLevelLoad;
            // Builds a trace for the failure messages: "L0.50" is the old level still loaded under
            // a half-clear overlay, "-1.00" the level gone behind a full one.
            seen.Append(old.IsLoaded ? "L" : "-").Append(overlay is { } a ? a.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) : "").Append(' ');
            Assert.True(old.IsLoaded || overlay == 1f || levelIn, $"a frame of bare background: {seen}");
            // A missing overlay also counts as not full, since null differs from 1, so the card
            // must already be visible before the overlay appears. After the first full frame the
            // card may go.
            if (!covered && overlay != 1f) Assert.True(card.Alpha > 0f, $"the result card went before the overlay covered it: {seen}");
            covered |= overlay == 1f;
            return levelIn;
        }, "the next level");

        Assert.False(old.IsLoaded);
        Assert.Equal(next, run.LoadedLevel()!.Name);
        run.StepUntilReady("the next ready screen");
        run.AssertClean();
    }
}
