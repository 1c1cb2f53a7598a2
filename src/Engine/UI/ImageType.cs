namespace Engine.UI;

public enum ImageType
{
    /// <summary>The whole sprite over the whole rectangle.</summary>
    Simple = 0,

    /// <summary>Only the part given by the fill amount, fill method and origin is drawn.</summary>
    Filled = 1,

    /// <summary>
    /// The sprite's borders (<see cref="Rendering.Sprite.Border"/>) keep their size and the middle stretches.
    /// A texture pixel of border is one canvas unit, so on screen it spans <see cref="UIDrawItem.PixelScale"/> pixels.
    /// </summary>
    Sliced = 2,
}
