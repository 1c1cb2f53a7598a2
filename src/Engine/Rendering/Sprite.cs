using System.Numerics;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a flat image, addressed by name (see <see cref="SpriteLibrary"/>).
/// The texture is named too; the renderer resolves names to its own images.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, string texture, PixelRect rect, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be above 0.");
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Name of the texture the sprite is cut from.</summary>
    public string Texture { get; }

    /// <summary>Where in the texture the sprite lies, in pixels from the bottom left.</summary>
    public PixelRect Rect { get; }

    /// <summary>The sprite's origin as a fraction of its rectangle: (0, 0) bottom left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Borders in pixels (left, bottom, right, top) kept unstretched when the image is drawn sliced.</summary>
    public Vector4 Border { get; init; }

    /// <summary>Size in world units when drawn at scale 1.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;
}
