namespace Engine.Rendering;

/// <summary>
/// Scene-wide look of one world: linear fog, ambient light and the background drawn where no camera
/// clears the screen; also the registry of what there is to draw and the sprites the world can name.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Soft sky blue, the default backdrop.</summary>
    public static readonly Color DefaultBackground = new(0.55f, 0.75f, 0.92f);

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.72f, 0.84f, 0.95f);

    /// <summary>Distance from the camera, in metres, where fog begins.</summary>
    public float FogStart { get; set; } = 25f;

    /// <summary>Distance where fog is complete: the colour is all fog from here on.</summary>
    public float FogEnd { get; set; } = 70f;

    /// <summary>Light every surface gets from all around, on top of the lights.</summary>
    public Color AmbientColor { get; set; } = new(0.52f, 0.56f, 0.64f);

    public Color BackgroundColor { get; set; } = DefaultBackground;

    public RenderRegistry Registry { get; } = new();

    public SpriteLibrary Sprites { get; } = new();

    /// <summary>Active scene environments, the latest last; the last one is applied.</summary>
    internal List<SceneEnvironment> Environments { get; } = new();

    /// <summary>How much fog covers a point <paramref name="distance"/> metres from the camera: 0 none, 1 all.</summary>
    public float FogFactor(float distance)
    {
        if (!FogEnabled) return 0f;
        float span = FogEnd - FogStart;
        if (span <= 0f) return distance >= FogEnd ? 1f : 0f;
        return Math.Clamp((distance - FogStart) / span, 0f, 1f);
    }
}
