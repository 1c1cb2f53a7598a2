namespace Desktop.Tests;

/// <summary>A table of cases that needs a display; skipped, saying why, where there is none (see <see cref="DisplayFactAttribute"/>).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: DISPLAY is not set. Run under a virtual display, e.g. xvfb-run -s \"-screen 0 1280x1024x24\" dotnet test, to draw the real window.";
    }
}
