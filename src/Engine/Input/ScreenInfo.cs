using System.Numerics;

namespace Engine.Input;

/// <summary>The size and pixel density of the screen the world is shown on; set by the host.</summary>
public sealed class ScreenInfo
{
    private int _width = 540;
    private int _height = 960;

    /// <summary>Width in pixels (0 while the window is minimised).</summary>
    public int Width
    {
        get => _width;
        set => _width = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The screen width cannot be negative.");
    }

    /// <summary>Height in pixels (0 while the window is minimised).</summary>
    public int Height
    {
        get => _height;
        set => _height = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The screen height cannot be negative.");
    }

    public Vector2 Size => new(_width, _height);

    /// <summary>
    /// Dots per inch as the platform reports it; 0 (or a value that is not a positive number) when it cannot
    /// tell, which readers measuring in inches must allow for.
    /// </summary>
    public float Dpi { get; set; } = 96f;
}
