namespace Desktop.Rendering;

/// <summary>Names of the textures the renderer makes itself, for sprites and materials to use.</summary>
public static class BuiltinTextures
{
    /// <summary>Plain white: the sprite's colour alone.</summary>
    public const string White = "White";

    /// <summary>A soft round dot; particles without a texture use it.</summary>
    public const string Particle = "Particle";

    /// <summary>A crisp disc.</summary>
    public const string Circle = "Circle";

    /// <summary>A wide soft falloff, for halos.</summary>
    public const string Glow = "Glow";

    /// <summary>The soft disc under characters.</summary>
    public const string BlobShadow = "BlobShadow";
}
