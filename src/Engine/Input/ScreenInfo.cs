using System.Numerics;

namespace Engine.Input;

/// <summary>The size and pixel density of the screen the world is shown on; set by the host.</summary>
public sealed class ScreenInfo
{
    private int _width = 540;
    private int _height = 960;

    public int Width
    {
        get => _width;
        set
        {
            if (value == _width) return;
            _width = value;
            Version++;
        }
    }

    public int Height
    {
        get => _height;
        set
        {
            if (value == _height) return;
            _height = value;
            Version++;
        }
    }

    public Vector2 Size => new(_width, _height);

    /// <summary>Dots per inch; 0 when the host cannot tell.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Grows on every size change, so layouts that depend on the size can tell theirs is stale.</summary>
    internal int Version { get; private set; }
}
