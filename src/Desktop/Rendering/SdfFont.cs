using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// A font rendered once into the UI atlas as distance fields: glyph metrics at <see cref="BaseSize"/>
/// pixels (the height of a line) and where each glyph lies in the atlas. Measuring and drawing use the
/// same numbers, so layout matches what is drawn. Lines are separated by '\n' and are one size apart;
/// a character the font lacks is drawn (and measured) as '?'.
/// </summary>
internal sealed class SdfFont
{
    private const int DirectCount = 256;

    private readonly SdfGlyph[] _glyphs;
    private readonly int[] _direct = new int[DirectCount];
    private readonly Dictionary<int, int> _others = new();
    private readonly int _fallback;

    public SdfFont(string name, float baseSize, IReadOnlyList<SdfGlyph> glyphs)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(glyphs);
        if (!(baseSize > 0f)) throw new ArgumentOutOfRangeException(nameof(baseSize), baseSize, "The base size must be above 0.");
        Name = name;
        BaseSize = baseSize;
        _glyphs = new SdfGlyph[glyphs.Count];
        Array.Fill(_direct, -1);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            _glyphs[i] = glyph;
            if ((uint)glyph.Codepoint < DirectCount) _direct[glyph.Codepoint] = i;
            else _others[glyph.Codepoint] = i;
        }
        _fallback = IndexOf('?');
        if (_fallback < 0) _fallback = IndexOf(' ');
        if (_fallback < 0 && _glyphs.Length > 0) _fallback = 0;
    }

    public string Name { get; }

    /// <summary>Line height in pixels the glyphs were rendered at.</summary>
    public float BaseSize { get; }

    public int GlyphCount => _glyphs.Length;

    /// <summary>Every glyph, in the order the font was made with.</summary>
    public ReadOnlySpan<SdfGlyph> Glyphs => _glyphs;

    public bool Contains(int codepoint) => IndexOf(codepoint) >= 0;

    /// <summary>The glyph for a codepoint, or the fallback glyph; false when the font has no glyphs at all.</summary>
    public bool TryGetGlyph(int codepoint, out SdfGlyph glyph)
    {
        int index = IndexOf(codepoint);
        if (index < 0) index = _fallback;
        if (index < 0)
        {
            glyph = default;
            return false;
        }
        glyph = _glyphs[index];
        return true;
    }

    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels a line.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float widest = 0f;
        int lines = 1;
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, LineWidth(text, start, end, size));
            if (end >= text.Length) break;
            lines++;
            start = end + 1;
        }
        return new Vector2(widest, lines * size);
    }

    /// <summary>Width of the characters <paramref name="start"/> to <paramref name="end"/> (exclusive) of one line.</summary>
    public float LineWidth(string text, int start, int end, float size)
    {
        float advance = 0f;
        for (int i = start; i < end; i++)
        {
            if (TryGetGlyph(CodepointAt(text, ref i), out var glyph)) advance += glyph.Advance;
        }
        return advance * (size / BaseSize);
    }

    /// <summary>The codepoint at <paramref name="index"/>, stepping over the second half of a surrogate pair.</summary>
    public static int CodepointAt(string text, ref int index)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            index++;
            return char.ConvertToUtf32(c, text[index]);
        }
        return c;
    }

    private int IndexOf(int codepoint)
    {
        if ((uint)codepoint < DirectCount) return _direct[codepoint];
        return _others.TryGetValue(codepoint, out int index) ? index : -1;
    }
}
