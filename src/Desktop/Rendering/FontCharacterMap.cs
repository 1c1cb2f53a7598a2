/*
 * Parses the font once in Read, then answers HasGlyph from the ranges kept in _ranges. Load finds
 * 'cmap' in the table directory, picks one subtable and passes it to the loader for its format,
 * which fills the list. Some format 4 ranges still read glyph numbers from _data at query time, so
 * the array must stay unchanged after loading. U16 and U32 read big-endian and throw when out of
 * bounds, which Read reports as InvalidDataException.
 */
using System.Buffers.Binary;

namespace Desktop.Rendering;

/// <summary>
/// Which characters a TrueType font has a glyph for, read from its 'cmap' table (formats 4 and 12,
/// Unicode encodings). The rasteriser draws the font's empty-box glyph for a missing character, so the
/// atlas asks here first and leaves such characters to the fallback.
/// </summary>
internal sealed class FontCharacterMap
{
    /// <summary>
    /// First and Last are both inclusive. Delta is the first glyph number when Direct, otherwise a
    /// signed addend; RangeOffsetPosition is an absolute index into _data, or 0 when the addend
    /// alone gives the glyph.
    /// </summary>
    private readonly List<(int First, int Last, int Delta, int RangeOffsetPosition, bool Direct)> _ranges = new();
    private readonly byte[] _data;

    private FontCharacterMap(byte[] data) => _data = data;

    /// <summary>Reads the map of a font file; a file without a usable Unicode map is an error that says so.</summary>
    public static FontCharacterMap Read(byte[] font, string source)
    {
        ArgumentNullException.ThrowIfNull(font);
        var map = new FontCharacterMap(font);
        try
        {
            map.Load();
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"'{source}' is not a readable TrueType font.", e);
        }
        // Load returns quietly when it finds no 'cmap' or no usable subtable, so both cases
        // surface here as an empty list.
        if (map._ranges.Count == 0) throw new InvalidDataException($"'{source}' has no Unicode character map.");
        return map;
    }

    public bool HasGlyph(int codepoint)
    {
        foreach (var range in _ranges)
        {
            if (codepoint < range.First || codepoint > range.Last) continue;
            return GlyphIndex(range, codepoint) != 0;
        }
        return false;
    }

    private int GlyphIndex((int First, int Last, int Delta, int RangeOffsetPosition, bool Direct) range, int codepoint)
    {
        if (range.Direct) return range.Delta + (codepoint - range.First); // format 12: start glyph + offset
        // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
        if (range.RangeOffsetPosition == 0) return (codepoint + range.Delta) & 0xFFFF;
        int position = range.RangeOffsetPosition + 2 * (codepoint - range.First);
        int glyph = U16(position);
        // Zero means no glyph and is tested before adding the delta, which would otherwise make it
        // look present.
        return glyph == 0 ? 0 : (glyph + range.Delta) & 0xFFFF;
    }

    private void Load()
    {
        int tables = U16(4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (_data[record] == 'c' && _data[record + 1] == 'm' && _data[record + 2] == 'a' && _data[record + 3] == 'p')
                cmap = (int)U32(record + 8);
        }
        if (cmap < 0) return;
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap + 4 + 8 * i);
            int encoding = U16(cmap + 6 + 8 * i);
            int offset = cmap + (int)U32(cmap + 8 + 8 * i);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(offset);
            // Format 12 replaces a format 4 found earlier, since only it reaches codepoints above
            // 0xFFFF; among equals the first wins.
            if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
        }
        if (best < 0) return;
        if (bestFormat == 4) LoadFormat4(best);
        else LoadFormat12(best);
    }

    private void LoadFormat4(int table)
    {
        int segments = U16(table + 6) / 2;
        int ends = table + 14;
        // The extra 2 skips a padding word: with 3 segments, ends begin at table + 14 and starts
        // at table + 22.
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(ends + 2 * s);
            int start = U16(starts + 2 * s);
            int delta = (short)U16(deltas + 2 * s);
            int rangeOffset = U16(rangeOffsets + 2 * s);
            // The closing segment at 0xFFFF maps no character.
            if (start == 0xFFFF) continue;
            // The stored offset counts from its own word, so that word's position is added.
            int position = rangeOffset == 0 ? 0 : rangeOffsets + 2 * s + rangeOffset;
            _ranges.Add((start, end, delta, position, false));
        }
    }

    private void LoadFormat12(int table)
    {
        long groups = U32(table + 12);
        for (long g = 0; g < groups; g++)
        {
            int group = table + 16 + (int)(12 * g);
            _ranges.Add(((int)U32(group), (int)U32(group + 4), (int)U32(group + 8), 0, true));
        }
    }

    private int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
}
