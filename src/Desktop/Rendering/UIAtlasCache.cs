using System.Security.Cryptography;
using System.Text;
using Content;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Keeps the built UI atlas in the user's cache folder, so start-up reads it (a few milliseconds) instead
/// of rasterising two fonts into distance fields (a third of a second). An entry is named and checked by a
/// hash of the builder's version, its settings, the characters asked for and both font files, and ends
/// with a hash of its own bytes; anything that does not match, cannot be read or is damaged is built
/// again and replaced. Failing to write the cache is never fatal: the atlas is still used.
/// </summary>
internal sealed class UIAtlasCache
{
    private const uint Magic = 0x4155415A; // "ZAUA"
    private const int FormatVersion = 1;
    private const int KeyBytes = 32;
    private const int MaxPixels = 64 * 1024 * 1024;
    private const int MaxGlyphs = 1 << 16;

    private readonly string _folder;
    private readonly Log? _log;

    public UIAtlasCache(string folder, Log? log = null)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        _log = log;
    }

    /// <summary>The atlas of these fonts: from the cache when it holds a sound entry for them, else built and stored.</summary>
    public UIAtlas Obtain(string textFontPath, string iconFontPath)
    {
        byte[] key = Key(textFontPath, iconFontPath);
        string path = PathFor(key);
        if (TryLoad(path, key) is { } cached) return cached;
        var atlas = UIAtlasBuilder.Build(textFontPath, iconFontPath);
        Store(path, key, atlas);
        return atlas;
    }

    /// <summary>The entry's file for these fonts (whether or not it exists).</summary>
    public string PathFor(string textFontPath, string iconFontPath) => PathFor(Key(textFontPath, iconFontPath));

    private string PathFor(byte[] key) => Path.Combine(_folder, $"ui-atlas-{Convert.ToHexStringLower(key, 0, 8)}.bin");

    internal static byte[] Key(string textFontPath, string iconFontPath)
    {
        // A missing font fails here with the builder's own message.
        if (!File.Exists(textFontPath)) throw new FileNotFoundException($"The font '{textFontPath}' is missing.", textFontPath);
        if (!File.Exists(iconFontPath)) throw new FileNotFoundException($"The font '{iconFontPath}' is missing.", iconFontPath);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var header = new StringBuilder()
            .Append("ui-atlas ").Append(UIAtlasBuilder.Version)
            .Append(' ').Append(UIAtlasBuilder.BaseSize.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
            .Append(' ').Append(UIAtlasBuilder.Spread.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
            .Append(' ').Append(UIAtlasBuilder.DiscRadius.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
            .Append(" text ").AppendJoin(',', UIAtlasBuilder.TextCodepoints())
            .Append(" icons ").AppendJoin(',', Icons.Codepoints());
        hash.AppendData(Encoding.UTF8.GetBytes(header.ToString()));
        foreach (string font in new[] { textFontPath, iconFontPath })
        {
            byte[] bytes = File.ReadAllBytes(font);
            hash.AppendData(BitConverter.GetBytes(bytes.Length));
            hash.AppendData(bytes);
        }
        return hash.GetHashAndReset();
    }

    private UIAtlas? TryLoad(string path, byte[] key)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // An entry is a few megabytes; anything far larger is not one.
            if (info.Length > MaxPixels + (1 << 20)) throw new InvalidDataException("it is far too large");
            byte[] bytes = File.ReadAllBytes(path);
            return Read(bytes, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            _log?.Info($"The cached UI atlas '{path}' is not used ({e.Message}); building it again.");
            return null;
        }
    }

    /// <summary>The atlas an entry holds; <see cref="InvalidDataException"/> when it is damaged or for other fonts.</summary>
    internal static UIAtlas Read(byte[] bytes, byte[] key)
    {
        if (bytes.Length < KeyBytes + 16) throw new InvalidDataException("it is too short");
        int body = bytes.Length - KeyBytes;
        byte[] check = SHA256.HashData(bytes.AsSpan(0, body));
        if (!check.AsSpan().SequenceEqual(bytes.AsSpan(body))) throw new InvalidDataException("it is damaged");

        using var reader = new BinaryReader(new MemoryStream(bytes, 0, body, writable: false));
        if (reader.ReadUInt32() != Magic || reader.ReadInt32() != FormatVersion) throw new InvalidDataException("it is not an atlas of this version");
        if (!reader.ReadBytes(KeyBytes).AsSpan().SequenceEqual(key)) throw new InvalidDataException("it was made from other fonts or by another builder");
        int width = reader.ReadInt32(), height = reader.ReadInt32();
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException("its size is out of range");
        float spread = reader.ReadSingle();
        var white = ReadRect(reader);
        var disc = ReadRect(reader);
        float discRadius = reader.ReadSingle();
        var text = ReadFont(reader);
        var icons = ReadFont(reader);
        byte[] pixels = reader.ReadBytes(width * height);
        if (pixels.Length != width * height || reader.BaseStream.Position != body) throw new InvalidDataException("its pixels do not match its size");
        return new UIAtlas(width, height, pixels, spread, white, disc, discRadius, text, icons);
    }

    internal static byte[] Write(UIAtlas atlas, byte[] key)
    {
        using var stream = new MemoryStream(atlas.Pixels.Length + 32 * 1024);
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(key);
            writer.Write(atlas.Width);
            writer.Write(atlas.Height);
            writer.Write(atlas.Spread);
            WriteRect(writer, atlas.White);
            WriteRect(writer, atlas.Disc);
            writer.Write(atlas.DiscRadius);
            WriteFont(writer, atlas.Text);
            WriteFont(writer, atlas.Icons);
            writer.Write(atlas.Pixels);
        }
        byte[] check = SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length));
        stream.Write(check);
        return stream.ToArray();
    }

    private void Store(string path, byte[] key, UIAtlas atlas)
    {
        // A unique temporary name, then a rename: two instances starting together each write whole files.
        string temporary = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllBytes(temporary, Write(atlas, key));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log?.Info($"The UI atlas could not be cached in '{_folder}' ({e.Message}); it is built again at the next start.");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // Nothing was written, or the folder is out of reach: there is nothing more to do.
            }
        }
    }

    private static AtlasRect ReadRect(BinaryReader reader) => new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());

    private static void WriteRect(BinaryWriter writer, AtlasRect rect)
    {
        writer.Write(rect.X);
        writer.Write(rect.Y);
        writer.Write(rect.Width);
        writer.Write(rect.Height);
    }

    private static SdfFont ReadFont(BinaryReader reader)
    {
        string name = reader.ReadString();
        float baseSize = reader.ReadSingle();
        int count = reader.ReadInt32();
        if (count < 0 || count > MaxGlyphs || !(baseSize > 0f)) throw new InvalidDataException("a font's glyph table is out of range");
        var glyphs = new SdfGlyph[count];
        for (int i = 0; i < count; i++)
        {
            glyphs[i] = new SdfGlyph(reader.ReadInt32(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(),
                reader.ReadSingle(), reader.ReadSingle(), ReadRect(reader));
        }
        return new SdfFont(name, baseSize, glyphs);
    }

    private static void WriteFont(BinaryWriter writer, SdfFont font)
    {
        writer.Write(font.Name);
        writer.Write(font.BaseSize);
        var glyphs = font.Glyphs;
        writer.Write(glyphs.Length);
        foreach (var g in glyphs)
        {
            writer.Write(g.Codepoint);
            writer.Write(g.Advance);
            writer.Write(g.QuadX);
            writer.Write(g.QuadY);
            writer.Write(g.QuadWidth);
            writer.Write(g.QuadHeight);
            WriteRect(writer, g.Atlas);
        }
    }
}
