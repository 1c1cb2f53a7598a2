/*
 * Checks the UI atlas that UIAtlasBuilder makes from the bundled text and icon fonts: which glyphs
 * it holds, where they lie and how text is measured with them. The fixture builds the atlas once
 * for the class, and the tests only read it. FontCharacterMap tells what a font file itself
 * contains, apart from what the atlas answers, and raylib's own measure serves as a second opinion
 * on widths.
 */
using System.Numerics;
using Content;
using Desktop.Rendering;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The UI atlas built from the bundled fonts, and text measured from it (no window needed).</summary>
public class TextTests : IClassFixture<TextTests.AtlasFixture>
{
    public sealed class AtlasFixture
    {
        public static string Fonts => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        public static string TextFont => Path.Combine(Fonts, "Comfortaa-Bold.ttf");
        public static string IconFont => Path.Combine(Fonts, "fontawesome-webfont.ttf");

        internal UIAtlas Atlas { get; } = UIAtlasBuilder.Build(TextFont, IconFont);
    }

    private readonly UIAtlas _atlas;

    public TextTests(AtlasFixture fixture) => _atlas = fixture.Atlas;

    [Fact]
    public void EveryIconOfTheTableIsInTheBundledIconFont()
    {
        var map = FontCharacterMap.Read(File.ReadAllBytes(AtlasFixture.IconFont), "icons");
        // Catches a name without a codepoint as well as a codepoint the font lacks, and keeps the
        // names for the failure message.
        var missing = Icons.Names.Where(name => !Icons.TryGetCodepoint(name, out int c) || !map.HasGlyph(c)).ToList();
        Assert.Empty(missing);
        foreach (int codepoint in Icons.Codepoints())
        {
            // Being in the font file is not enough: the atlas must have a quad for the icon, and
            // comparing the codepoint rules out a fallback glyph.
            Assert.True(_atlas.Icons.TryGetGlyph(codepoint, out var glyph) && glyph.HasQuad && glyph.Codepoint == codepoint, $"icon {codepoint:X} has no glyph in the atlas");
        }
    }

    [Fact]
    public void TheTextFontHasPrintableAsciiAndMissingCharactersFallBackToAQuestionMark()
    {
        // 33 to 126 is printable ASCII without the space, which is checked apart because it moves
        // the pen but has no quad.
        for (int c = 33; c <= 126; c++)
            Assert.True(_atlas.Text.Contains(c) && _atlas.Text.TryGetGlyph(c, out var g) && g.HasQuad, $"'{(char)c}' is missing");
        Assert.True(_atlas.Text.TryGetGlyph(' ', out var space) && !space.HasQuad && space.Advance > 0f);
        Assert.False(_atlas.Text.Contains(0x4E2D));
        // TryGetGlyph succeeds even for a character the atlas lacks, so only Contains, or the
        // returned codepoint, tells a real glyph from the fallback.
        Assert.True(_atlas.Text.TryGetGlyph(0x4E2D, out var fallback));
        Assert.Equal('?', fallback.Codepoint);
        Assert.False(FontCharacterMap.Read(File.ReadAllBytes(AtlasFixture.TextFont), "text").HasGlyph(0xF004));
    }

    [Fact]
    public void GlyphsLieInsideTheAtlasWithoutOverlapping()
    {
        var rects = new List<AtlasRect> { _atlas.White, _atlas.Disc };
        foreach (var font in new[] { _atlas.Text, _atlas.Icons })
        {
            // Contains is asked first because TryGetGlyph alone would hand back the fallback's
            // rectangle for missing characters.
            for (int c = 0; c < 0x10000; c++)
                if (font.Contains(c) && font.TryGetGlyph(c, out var g) && g.HasQuad) rects.Add(g.Atlas);
        }
        foreach (var r in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= _atlas.Width && r.Y + r.Height <= _atlas.Height, $"{r} leaves the atlas");
        // Distinct drops rectangles used more than once, which would seem to overlap themselves.
        // Sorting by Y lets the inner loop stop early: for a rectangle at Y 10 with height 20,
        // nothing that starts at 30 or later can reach it.
        var sorted = rects.Distinct().OrderBy(r => r.Y).ThenBy(r => r.X).ToList();
        for (int i = 0; i < sorted.Count; i++)
        for (int j = i + 1; j < sorted.Count && sorted[j].Y < sorted[i].Y + sorted[i].Height; j++)
        {
            var a = sorted[i];
            var b = sorted[j];
            // The strict comparisons allow shared edges: a width of 10 at X 0 beside a rectangle
            // at X 10 gives 10 < 10, so no overlap.
            bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
            Assert.False(overlap, $"{a} and {b} overlap");
        }
        // The white block reads as full coverage.
        Assert.Equal(255, _atlas.Pixels[(_atlas.White.Y + 4) * _atlas.Width + _atlas.White.X + 4]);
    }

    [Theory]
    [InlineData("Wave 12", 48f)]
    [InlineData("Coins: 1,234!", 36f)]
    [InlineData("Ümlaut à la carte", 64f)]
    public unsafe void WidthsMatchTheLibrarysOwnMeasureOfTheSameFont(string text, float size)
    {
        // The atlas renders at twice the base size and halves the metrics; the library measuring its own
        // rasterisation at that size must agree with our layout.
        byte[] file = File.ReadAllBytes(AtlasFixture.TextFont);
        // Only codepoints the font has are loaded, and this array's length then serves as the
        // glyph count for the load, the rectangles, the font and the unload.
        var codepoints = UIAtlasBuilder.TextCodepoints().Where(FontCharacterMap.Read(file, "text").HasGlyph).ToArray();
        int hiSize = (int)(UIAtlasBuilder.BaseSize * 2);
        GlyphInfo* glyphs;
        // The managed arrays need pinning only during the call; the glyphs it returns are
        // unmanaged memory, released in the finally block.
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, hiSize, cps, codepoints.Length, FontType.Default);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * codepoints.Length));
        try
        {
            for (int i = 0; i < codepoints.Length; i++) recs[i] = new Rectangle(0, 0, glyphs[i].Image.Width, glyphs[i].Image.Height);
            // The measure reads only glyph metrics, but once any window has opened in this process the library
            // answers 0 for a font without a texture: give it a stand-in id (nothing is drawn with it).
            var font = new Font { BaseSize = hiSize, GlyphCount = codepoints.Length, Glyphs = glyphs, Recs = recs, Texture = new Texture2D { Id = 1 } };
            // With a spacing of 0 the library's width is the sum of the advances scaled by size /
            // hiSize, which ours must match to two decimals.
            var library = Raylib.MeasureTextEx(font, text, size, 0f);
            var ours = _atlas.Text.Measure(text, size);
            Assert.Equal(library.X, ours.X, 2);
            Assert.Equal(size, ours.Y);
        }
        finally
        {
            // Each block goes back through the partner of the call that made it: MemAlloc with
            // MemFree, LoadFontData with UnloadFontData.
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    [Fact]
    public void MeasuresTheWidestLineAndALineHeightPerLine()
    {
        var font = _atlas.Text;
        float ab = font.Measure("AB", 40f).X;
        // "AB" is the wider line and two lines of 40 make a height of 80.
        Assert.Equal(new Vector2(ab, 80f), font.Measure("AB\nA", 40f));
        Assert.Equal(2f * font.Measure("AB", 20f).X, ab, 3);
        // Empty text has no height either, not the height of one line.
        Assert.Equal(Vector2.Zero, font.Measure("", 40f));

        var fonts = new FontLibrary(_atlas.Text, _atlas.Icons);
        Assert.Same(_atlas.Icons, fonts.Resolve(Icons.TextureName));
        Assert.Same(_atlas.Text, fonts.Resolve("Default"));
        // An unknown font name gives the text font, just as "Default" does, instead of failing.
        Assert.Same(_atlas.Text, fonts.Resolve("No Such Font"));
        Assert.Equal(font.Measure("Hi", 30f), fonts.Measure("Hi", "Default", 30f));
    }

    [Fact]
    public void ASurrogatePairIsOneCharacter()
    {
        string text = "a\U0001F600b";
        int i = 1;
        // Reading starts at the high surrogate, index 1, and leaves i on the low one, index 2, so
        // a loop's own i++ moves on to the "b" at 3.
        Assert.Equal(0x1F600, SdfFont.CodepointAt(text, ref i));
        Assert.Equal(2, i);
        // An unknown character measures as the fallback, once.
        Assert.Equal(_atlas.Text.Measure("a?b", 50f), _atlas.Text.Measure(text, 50f));
    }
}
