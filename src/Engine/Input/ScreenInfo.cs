namespace Engine.Input;

/// <summary>The size and pixel density of the screen the world is shown on; set by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Dots per inch; 0 when the host cannot tell.</summary>
    public float Dpi { get; set; } = 96f;
}
