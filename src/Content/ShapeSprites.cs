using Engine.Content;
using Engine.Rendering;

namespace Content;

/// <summary>
/// Sprites cut from the textures the renderer makes itself (a disc, a soft glow, plain white), named
/// <c>sprites/NAME</c> in content files. They are 64 pixels a side and one metre across in the world.
/// </summary>
public static class ShapeSprites
{
    public const string Prefix = "sprites/";
    public const float Size = 64f;

    /// <summary>Texture names the desktop renderer knows.</summary>
    public static readonly string[] Names = { "Circle", "Glow", "White", "Particle" };

    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var name in Names)
            resources.Register(Prefix + name, new Sprite(name, name, new PixelRect(0f, 0f, Size, Size), pixelsPerUnit: Size));
    }
}
