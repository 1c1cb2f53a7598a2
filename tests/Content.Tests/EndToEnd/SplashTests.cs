using Engine.UI;

namespace Content.Tests.EndToEnd;

/// <summary>The loading screen: what it says and how it comes and goes.</summary>
[Collection(GameRunCollection.Name)]
public sealed class SplashTests
{
    [Fact]
    public void The_splash_and_the_ready_screen_carry_the_same_tagline()
    {
        using var run = new GameRun();
        run.StepUntil(() => run.World.Scenes.GetLoadedScene("Preloader")?.FindObject("Tagline") is not null, "the splash");
        string splash = run.World.Scenes.GetLoadedScene("Preloader")!.FindObject("Tagline")!.GetComponent<TextLabel>()!.Text;

        run.StepUntilReady();
        string ready = run.World.Scenes.GetLoadedScene("Main")!.FindObject("Tagline")!.GetComponent<TextLabel>()!.Text;
        Assert.False(string.IsNullOrWhiteSpace(splash));
        Assert.Equal(splash, ready);
    }
}
