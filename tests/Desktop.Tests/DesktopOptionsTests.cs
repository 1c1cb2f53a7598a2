using Desktop;

namespace Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        var options = DesktopOptions.Parse(new[]
        {
            "--frames", "120", "--screenshot", "shot.png", "--input-script", "demo.txt",
            "--prefs", "p.json", "--seed", "-7", "--scene", "Showcase", "--fps", "0", "--no-msaa",
        });

        Assert.False(options.Headless);
        Assert.Equal(120, options.Frames);
        Assert.Equal("shot.png", options.ScreenshotPath);
        Assert.Equal("demo.txt", options.InputScriptPath);
        Assert.Equal("p.json", options.PrefsPath);
        Assert.Equal(-7, options.Seed);
        Assert.Equal("Showcase", options.SceneName);
        Assert.Equal(0, options.TargetFps);
        Assert.False(options.Multisample);
    }

    [Fact]
    public void DefaultsAreAWindowAtSixtyFramesASecondUntilClosed()
    {
        var options = DesktopOptions.Parse(Array.Empty<string>());

        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Equal(60, options.TargetFps);
        Assert.True(options.Multisample);
        Assert.True(DesktopOptions.Parse(new[] { "--headless", "--frames", "3" }).Headless);
    }

    [Theory]
    [InlineData(new[] { "--fast" }, "Unknown option '--fast'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-1" }, "of 0 or more")]
    [InlineData(new[] { "--frames", "ten" }, "not 'ten'")]
    [InlineData(new[] { "--prefs", "--headless" }, "--prefs needs a value")]
    [InlineData(new[] { "--fps", "-5" }, "of 0 or more")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window")]
    public void BadArgumentsSayWhatIsWrong(string[] args, string message)
    {
        var error = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, error.Message);
    }
}
