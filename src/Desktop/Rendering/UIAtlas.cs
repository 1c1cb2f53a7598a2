namespace Desktop.Rendering;

/// <summary>
/// The one single-channel texture the whole UI draws from, so a screen of panels, text and icons is one
/// draw call: distance-field glyphs of the text and icon fonts, a distance-field disc for rounded
/// corners, and a white block for plain fills. Distances are stored with <see cref="Spread"/> atlas
/// pixels each way (see <see cref="DistanceField.Encode"/>).
/// </summary>
internal sealed class UIAtlas
{
    public UIAtlas(int width, int height, byte[] pixels, float spread, AtlasRect white, AtlasRect disc, float discRadius, SdfFont text, SdfFont icons)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Spread = spread;
        White = white;
        Disc = disc;
        DiscRadius = discRadius;
        Text = text;
        Icons = icons;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major coverage or distance bytes, top row first.</summary>
    public byte[] Pixels { get; }

    public float Spread { get; }

    /// <summary>A block of full coverage; sample its centre for plain colour.</summary>
    public AtlasRect White { get; }

    /// <summary>The disc's square: its centre is the disc's centre, <see cref="DiscRadius"/> pixels to the edge.</summary>
    public AtlasRect Disc { get; }

    public float DiscRadius { get; }

    public SdfFont Text { get; }
    public SdfFont Icons { get; }

    /// <summary>Texture coordinates (0..1, v down) of an atlas pixel position.</summary>
    public (float U, float V) Uv(float x, float y) => (x / Width, y / Height);
}
