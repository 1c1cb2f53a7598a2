namespace Desktop.Tests;

/// <summary>A test that needs a display (a real or virtual X server); skipped, saying why, where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: DISPLAY is not set. Run under a virtual display, e.g. xvfb-run -s \"-screen 0 1280x1024x24\" dotnet test, to draw the real window.";
    }
}
