/*
 * Serves GPU textures by name from one dictionary that also remembers failures. The constructor
 * computes the built-in shapes as white pixels with varying alpha, and TryGet sends any other name
 * through Load the first time it is asked for. Both ways end in UploadWithMipmaps, which needs
 * four bytes a pixel. Construction already uploads to the GPU, so the graphics context must exist
 * by then. The library owns what it uploads and releases it in Dispose.
 */
using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Textures by the names sprites and materials give: the <see cref="BuiltinTextures"/>, made here. Any other name is looked for once as assets/textures/NAME.png; a name found nowhere is
/// reported once and drawn as white.
/// </summary>
internal sealed unsafe class TextureLibrary : IDisposable
{
    /// <summary>
    /// A null value records a name that failed to load, so the disk is not searched and the warning
    /// not logged again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly string _folder;
    private readonly Log _log;

    public TextureLibrary(string assetsFolder, Log log)
    {
        _folder = Path.Combine(assetsFolder, "textures");
        _log = log;
        // This wraps raylib's own default texture, which is not owned here; Dispose compares ids
        // to leave it alone.
        WhiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _textures[BuiltinTextures.White] = WhiteTexture;
        _textures[BuiltinTextures.Particle] = Make(64, (x, y) => Falloff(Radius(x, y), 0.15f, 1f));
        // The edge ramps over 1/32 of the radius, one pixel of the 32: alpha is 0 at radius 1 and
        // full from 31/32 inwards.
        _textures[BuiltinTextures.Circle] = Make(64, (x, y) => Math.Clamp((1f - Radius(x, y)) * 32f, 0f, 1f));
        _textures[BuiltinTextures.Glow] = Make(64, (x, y) => MathF.Pow(Falloff(Radius(x, y), 0f, 1f), 2f));
        _textures[BuiltinTextures.BlobShadow] = Make(64, (x, y) => Falloff(Radius(x, y), 0.25f, 1f));
        ParticleTexture = _textures[BuiltinTextures.Particle]!.Value;
        ShadowTexture = _textures[BuiltinTextures.BlobShadow]!.Value;
    }

    public Texture2D WhiteTexture { get; }
    public Texture2D ParticleTexture { get; }
    public Texture2D ShadowTexture { get; }

    /// <summary>The texture of that name; white (and false) for a name found nowhere.</summary>
    public bool TryGet(string? name, out Texture2D texture)
    {
        if (name is null)
        {
            texture = WhiteTexture;
            return true;
        }
        if (!_textures.TryGetValue(name, out var found))
        {
            found = Load(name);
            _textures[name] = found;
        }
        texture = found ?? WhiteTexture;
        return found is not null;
    }

    private Texture2D? Load(string name)
    {
        string path = Path.Combine(_folder, name + ".png");
        // A name holding '/' is refused here, so names cannot reach into subfolders.
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || !File.Exists(path))
        {
            _log.Warning($"No texture named '{name}' (looked for {path}); drawing it plain.");
            return null;
        }
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Data == null)
            {
                _log.Warning($"The texture '{path}' could not be loaded; drawing it plain.");
                return null;
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = UploadWithMipmaps(image);
            if (texture.Id == 0)
            {
                _log.Warning($"The texture '{path}' could not be uploaded; drawing it plain.");
                return null;
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
        finally
        {
            // ImageFormat takes the image by reference, so this frees the converted pixels, and it
            // also runs on the early returns.
            Raylib.UnloadImage(image);
        }
    }

    private static float Radius(int x, int y)
    {
        // Half of the 64 pixels that the callers pass to Make; another size there would put the
        // centre off.
        const float half = 32f;
        var d = new Vector2(x + 0.5f - half, y + 0.5f - half) / half;
        return d.Length();
    }

    /// <summary>1 inside <paramref name="inner"/>, easing to 0 at <paramref name="outer"/>.</summary>
    private static float Falloff(float r, float inner, float outer)
    {
        if (r <= inner) return 1f;
        if (r >= outer) return 0f;
        float t = (r - inner) / (outer - inner);
        // A smooth step turned round: halfway between the radii t is 0.5, giving 0.25 * 2 = 0.5,
        // with no slope at either end.
        return (1f - t) * (1f - t) * (1f + 2f * t);
    }

    private static Texture2D Make(int size, Func<int, int, float> alpha)
    {
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        var pixels = (Color*)image.Data;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            pixels[y * size + x] = new Color((byte)255, (byte)255, (byte)255, Coordinates.ToByte(alpha(x, y)));
        var texture = UploadWithMipmaps(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>An RGBA image on the GPU with its whole mip chain, made here rather than by the GPU (see <see cref="MipChain"/>).</summary>
    private static Texture2D UploadWithMipmaps(Image image)
    {
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        byte[] chain = MipChain.Build(pixels, image.Width, image.Height, out int levels);
        fixed (byte* data = chain)
        {
            // The pixels belong to the pinned managed array, so this image must not go to
            // UnloadImage.
            var withMipmaps = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(withMipmaps);
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            // Failed names hold null and are skipped by the pattern.
            if (texture is { } t && t.Id != WhiteTexture.Id) Raylib.UnloadTexture(t);
        }
        _textures.Clear();
    }
}
