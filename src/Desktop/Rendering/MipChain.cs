namespace Desktop.Rendering;

/// <summary>
/// Mipmaps made on the CPU: a software GPU builds them with a blit it first has to compile, which cost
/// more at start-up than everything else the textures need. Each level averages 2 × 2 texels of the
/// one above (a last odd row or column is dropped; a side already one texel long repeats it), down to
/// 1 × 1, as the GPU's own generation does.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels of a full chain for a <paramref name="width"/> × <paramref name="height"/> texture.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// Every level of an RGBA (4 bytes a texel) image, largest first, one after another, as the GPU
    /// library reads an image with mipmaps.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has at least one texel.");
        if (rgba.Length < width * height * 4) throw new ArgumentException("The image is smaller than its size says.", nameof(rgba));
        levels = LevelCount(width, height);
        long total = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        var chain = new byte[total];
        rgba[..(width * height * 4)].CopyTo(chain);

        int offset = 0;
        int sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int target = offset + sw * sh * 4;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = offset + (y0 * sw + x0) * 4, b = offset + (y0 * sw + x1) * 4;
                    int c = offset + (y1 * sw + x0) * 4, d = offset + (y1 * sw + x1) * 4;
                    int o = target + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            offset = target;
            sw = dw;
            sh = dh;
        }
        return chain;
    }
}
