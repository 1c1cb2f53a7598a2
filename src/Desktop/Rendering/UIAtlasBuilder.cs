/*
 * Turns two font files into one byte image plus the tables that say where each glyph lies in it.
 * Every shape becomes a Piece in a shared list, and its index there is the handle that links a
 * PendingGlyph to its pixels and later to its rectangle. Build therefore runs in a fixed order:
 * collect the pieces, Pack them, Blit the pixels, then let Finish join metrics and rectangles. No
 * piece may be added, removed or moved once Pack has run.
 */
using Content;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Renders the UI atlas (see <see cref="UIAtlas"/>) from the bundled font files. Glyphs are rasterised at
/// twice the base size, turned into distance fields and halved, which keeps curves and corners true.
/// Needs the native library but no window.
/// </summary>
internal static unsafe class UIAtlasBuilder
{
    /// <summary>Changes whenever what the builder makes from the same fonts changes, so cached atlases go stale.</summary>
    public const int Version = 1;

    /// <summary>Line height in atlas pixels of both fonts.</summary>
    public const float BaseSize = 64f;

    /// <summary>Distance in base pixels the fields reach beyond the edge: the widest outline is a little less.</summary>
    public const float Spread = 10f;

    /// <summary>
    /// In atlas pixels. UIAtlasCache hashes this value along with BaseSize, Spread and the
    /// character lists, so changing it makes cached atlases stale by itself.
    /// </summary>
    public const float DiscRadius = 32f;

    /// <summary>
    /// This factor, the atlas width and the gap are not part of the cache key, so a change to them
    /// needs a new Version.
    /// </summary>
    private const int Supersample = 2;
    private const int AtlasWidth = 2048;
    /// <summary>
    /// Empty pixels around each piece, so that bilinear sampling at its border does not pick up a
    /// neighbour.
    /// </summary>
    private const int Gap = 2;

    private sealed record Piece(int Width, int Height, byte[] Pixels);

    /// <summary>
    /// Advance and quad offsets are already in base pixels. Piece is an index into the shared list,
    /// or -1 for a glyph with nothing to draw.
    /// </summary>
    private readonly record struct PendingGlyph(int Codepoint, float Advance, float QuadX, float QuadY, int Piece);

    /// <summary>The text characters the atlas holds when the font has them: printable ASCII, Latin-1 and common punctuation.</summary>
    public static int[] TextCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665 });
        return list.ToArray();
    }

    public static UIAtlas Build(string textFontPath, string iconFontPath)
    {
        var pieces = new List<Piece>();
        // These two indexes stay valid after packing, because Pack stores each rectangle under its
        // piece's own index.
        int white = Add(pieces, WhiteBlock());
        int disc = Add(pieces, DiscField());
        // Icons taller than a line make the rasteriser warn; they are drawn fitted to their boxes anyway.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var textGlyphs = Rasterize(textFontPath, TextCodepoints(), pieces);
        var iconGlyphs = Rasterize(iconFontPath, Icons.Codepoints(), pieces);

        var rects = Pack(pieces, out int height);
        var pixels = new byte[AtlasWidth * height];
        for (int i = 0; i < pieces.Count; i++) Blit(pieces[i], rects[i], pixels);

        var text = new SdfFont("Comfortaa", BaseSize, Finish(textGlyphs, pieces, rects));
        var icons = new SdfFont("Icons", BaseSize, Finish(iconGlyphs, pieces, rects));
        return new UIAtlas(AtlasWidth, height, pixels, Spread, rects[white], rects[disc], DiscRadius, text, icons);
    }

    private static int Add(List<Piece> pieces, Piece piece)
    {
        pieces.Add(piece);
        return pieces.Count - 1;
    }

    private static Piece WhiteBlock()
    {
        var pixels = new byte[8 * 8];
        Array.Fill(pixels, (byte)255);
        return new Piece(8, 8, pixels);
    }

    private static Piece DiscField()
    {
        // With radius 32 and spread 10 the side is 84 pixels, so the full spread fits between the
        // disc and each side of its square.
        int size = (int)MathF.Ceiling(2f * (DiscRadius + Spread));
        float centre = size * 0.5f;
        var distances = new float[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
            // Positive inside, zero on the edge and negative outside; samples are taken at pixel
            // centres.
            distances[y * size + x] = DiscRadius - MathF.Sqrt(dx * dx + dy * dy);
        }
        var pixels = new byte[size * size];
        DistanceField.Encode(distances, pixels, Spread);
        return new Piece(size, size, pixels);
    }

    private static List<PendingGlyph> Rasterize(string path, int[] wanted, List<Piece> pieces)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font '{path}' is missing.", path);
        byte[] file = File.ReadAllBytes(path);
        var map = FontCharacterMap.Read(file, path);
        // Characters the font lacks are dropped here, so glyphs[i] and codepoints[i] below speak
        // of the same character. Only a font with none of them is an error.
        var codepoints = Array.FindAll(wanted, map.HasGlyph);
        if (codepoints.Length == 0) throw new InvalidDataException($"'{path}' has none of the characters the UI needs.");

        // Rasterising is at 128 pixels with 20 pixels of padding, which halve to the base size of
        // 64 and the spread of 10.
        int hiSize = (int)BaseSize * Supersample;
        int hiPad = (int)Spread * Supersample;
        var result = new List<PendingGlyph>(codepoints.Length);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, hiSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"'{path}' could not be rasterised.");
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                float advance = (float)g.AdvanceX / Supersample;
                var image = g.Image;
                byte* source = (byte*)image.Data;
                // A space has no pixels but still moves the pen, so it keeps its advance and gets
                // no piece.
                if (source == null || image.Width <= 0 || image.Height <= 0 || IsEmpty(source, image.Width * image.Height))
                {
                    result.Add(new PendingGlyph(codepoints[i], advance, 0f, 0f, -1));
                    continue;
                }
                // Pad by the spread and round up to whole base pixels.
                int paddedWidth = image.Width + 2 * hiPad;
                int paddedHeight = image.Height + 2 * hiPad;
                // Adding the remainder rounds up correctly for a factor of 2: a glyph 51 wide
                // becomes 91 with padding, then 92, which halves to 46.
                paddedWidth += paddedWidth % Supersample;
                paddedHeight += paddedHeight % Supersample;
                var coverage = new byte[paddedWidth * paddedHeight];
                for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    coverage[(y + hiPad) * paddedWidth + x + hiPad] = source[y * image.Width + x];
                var hi = DistanceField.Compute(coverage, paddedWidth, paddedHeight);
                int w = paddedWidth / Supersample, h = paddedHeight / Supersample;
                var distances = new float[w * h];
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float sum = 0f;
                    for (int sy = 0; sy < Supersample; sy++)
                    for (int sx = 0; sx < Supersample; sx++)
                        sum += hi[(y * Supersample + sy) * paddedWidth + x * Supersample + sx];
                    // Two of the three factors average the 2 by 2 samples, and the third turns
                    // distances from fine pixels into base pixels. Four samples of 6 sum to 24 and
                    // give 3.
                    distances[y * w + x] = sum / (Supersample * Supersample * Supersample);
                }
                var pixels = new byte[w * h];
                DistanceField.Encode(distances, pixels, Spread);
                int piece = Add(pieces, new Piece(w, h, pixels));
                // The quad includes the padding, so its origin moves out by the same amount: an
                // offset of 4 becomes (4 - 20) / 2 = -8 base pixels.
                result.Add(new PendingGlyph(codepoints[i], advance, (float)(g.OffsetX - hiPad) / Supersample, (float)(g.OffsetY - hiPad) / Supersample, piece));
            }
        }
        finally
        {
            // The glyph images are native memory, so they are released even if a step above
            // throws; the count must be the one they were loaded with.
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }

    private static bool IsEmpty(byte* pixels, int count)
    {
        for (int i = 0; i < count; i++)
            if (pixels[i] != 0) return false;
        return true;
    }

    private static List<SdfGlyph> Finish(List<PendingGlyph> pending, List<Piece> pieces, AtlasRect[] rects)
    {
        var glyphs = new List<SdfGlyph>(pending.Count);
        foreach (var p in pending)
        {
            if (p.Piece < 0)
            {
                glyphs.Add(new SdfGlyph(p.Codepoint, p.Advance, 0f, 0f, 0f, 0f, default));
                continue;
            }
            var piece = pieces[p.Piece];
            // The quad size is the piece size, one base pixel to one atlas pixel, spread margin
            // included.
            glyphs.Add(new SdfGlyph(p.Codepoint, p.Advance, p.QuadX, p.QuadY, piece.Width, piece.Height, rects[p.Piece]));
        }
        return glyphs;
    }

    /// <summary>Shelf packing, tallest pieces first; the height grows to the next power of two.</summary>
    private static AtlasRect[] Pack(List<Piece> pieces, out int height)
    {
        var order = new int[pieces.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Array.Sort is not stable, so equal heights fall back to the index; the same pieces then
        // give the same layout each time.
        Array.Sort(order, (a, b) => pieces[b].Height != pieces[a].Height ? pieces[b].Height.CompareTo(pieces[a].Height) : a.CompareTo(b));
        var rects = new AtlasRect[pieces.Count];
        int x = Gap, y = Gap, shelf = 0;
        foreach (int i in order)
        {
            var piece = pieces[i];
            // Without this check a piece too wide for an empty shelf would be placed past the
            // right edge.
            if (piece.Width + 2 * Gap > AtlasWidth) throw new InvalidOperationException("A glyph is wider than the UI atlas.");
            // A full row starts a new shelf below the tallest piece of the last one.
            if (x + piece.Width + Gap > AtlasWidth)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }
            rects[i] = new AtlasRect(x, y, piece.Width, piece.Height);
            x += piece.Width + Gap;
            shelf = Math.Max(shelf, piece.Height);
        }
        int used = y + shelf + Gap;
        // Starts at 64 and doubles: 70 rows used give a height of 128.
        height = 64;
        while (height < used) height *= 2;
        return rects;
    }

    private static void Blit(Piece piece, AtlasRect rect, byte[] atlas)
    {
        // Rows are copied one at a time because the piece and the atlas have different row
        // lengths.
        for (int y = 0; y < piece.Height; y++)
            Array.Copy(piece.Pixels, y * piece.Width, atlas, (rect.Y + y) * AtlasWidth + rect.X, piece.Width);
    }
}
