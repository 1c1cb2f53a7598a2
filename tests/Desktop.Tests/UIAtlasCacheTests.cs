/*
 * Checks that a UI atlas survives a trip through the cache folder, and that a damaged or
 * unreachable entry costs a rebuild, not a failure. The fixture builds one atlas and its key,
 * which the tests share as the expected result. The folder tests get the atlas through Obtain,
 * locate its entry with PathFor and compare with AssertSame. A recording log sink separates a
 * quiet run from one that had something to report.
 */
using Desktop.Rendering;
using Engine;

namespace Desktop.Tests;

/// <summary>The UI atlas kept in the cache folder: read back exactly, and built again whenever the entry cannot be trusted.</summary>
public class UIAtlasCacheTests : IClassFixture<UIAtlasCacheTests.BuiltAtlas>
{
    /// <summary>
    /// xUnit creates a class fixture once for the whole class, while the test class is constructed
    /// anew for each case, so the atlas is built one time. Tests must leave Atlas and Key
    /// unchanged, since other cases compare against them.
    /// </summary>
    public sealed class BuiltAtlas
    {
        internal UIAtlas Atlas { get; } = UIAtlasBuilder.Build(TextTests.AtlasFixture.TextFont, TextTests.AtlasFixture.IconFont);
        internal byte[] Key { get; } = UIAtlasCache.Key(TextTests.AtlasFixture.TextFont, TextTests.AtlasFixture.IconFont);
    }

    public enum Damage { Truncated, FlippedPixel, Empty, OtherFonts, Garbage, DirectoryInTheWay }

    private readonly BuiltAtlas _built;

    public UIAtlasCacheTests(BuiltAtlas built) => _built = built;

    private static string TextFont => TextTests.AtlasFixture.TextFont;
    private static string IconFont => TextTests.AtlasFixture.IconFont;

    [Fact]
    public void An_entry_reads_back_as_the_atlas_it_was_written_from()
    {
        var read = UIAtlasCache.Read(UIAtlasCache.Write(_built.Atlas, _built.Key), _built.Key);
        AssertSame(_built.Atlas, read);
    }

    [Fact]
    public void A_missing_entry_is_built_and_written_and_the_next_start_reads_it()
    {
        // Neither "cache" nor "deeper" exists yet, so the whole path has to be created before an
        // entry can be written.
        string folder = Path.Combine(Directory.CreateTempSubdirectory("zestra-atlas-").FullName, "cache", "deeper");
        var log = Recorded(out var sink);
        var cache = new UIAtlasCache(folder, log);
        AssertSame(_built.Atlas, cache.Obtain(TextFont, IconFont));
        string entry = cache.PathFor(TextFont, IconFont);
        Assert.True(File.Exists(entry), "nothing was cached");
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // A new instance holds nothing from the first call, so what carries over is the file. Both
        // instances share the sink, and a message from either fails the last assertion.
        AssertSame(_built.Atlas, new UIAtlasCache(folder, log).Obtain(TextFont, IconFont));
        Assert.Empty(sink.Messages);
    }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.FlippedPixel)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.OtherFonts)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.DirectoryInTheWay)]
    public void An_entry_that_cannot_be_trusted_is_built_again_and_replaced(Damage damage)
    {
        string folder = Directory.CreateTempSubdirectory("zestra-atlas-").FullName;
        var log = Recorded(out var sink);
        var cache = new UIAtlasCache(folder, log);
        string entry = cache.PathFor(TextFont, IconFont);
        byte[] sound = UIAtlasCache.Write(_built.Atlas, _built.Key);
        switch (damage)
        {
            case Damage.Truncated: File.WriteAllBytes(entry, sound[..(sound.Length / 2)]); break;
            case Damage.FlippedPixel:
                // One bit changes and the length stays the same, so a size check alone would
                // accept this entry.
                sound[sound.Length - 1000] ^= 0x40;
                File.WriteAllBytes(entry, sound);
                break;
            case Damage.Empty: File.WriteAllBytes(entry, Array.Empty<byte>()); break;
            case Damage.OtherFonts:
                // Cloned because the fixture's key is shared. The entry is well formed but written
                // under a key one bit off, so it has to be refused for its key.
                var other = (byte[])_built.Key.Clone();
                other[5] ^= 1;
                File.WriteAllBytes(entry, UIAtlasCache.Write(_built.Atlas, other));
                break;
            case Damage.Garbage: File.WriteAllText(entry, "not an atlas at all, but long enough to get past the first checks"); break;
            case Damage.DirectoryInTheWay: Directory.CreateDirectory(entry); break;
        }

        AssertSame(_built.Atlas, cache.Obtain(TextFont, IconFont));
        Assert.NotEmpty(sink.Messages);
        // File.ReadAllBytes cannot read a directory, so that case rests on the returned atlas and
        // the logged message.
        if (damage != Damage.DirectoryInTheWay)
            AssertSame(_built.Atlas, UIAtlasCache.Read(File.ReadAllBytes(entry), _built.Key));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_still_gives_the_atlas()
    {
        string blocker = Path.Combine(Directory.CreateTempSubdirectory("zestra-atlas-").FullName, "a file");
        // With an ordinary file as its parent, the cache folder cannot be created on any attempt.
        File.WriteAllText(blocker, "in the way");
        var log = Recorded(out var sink);
        AssertSame(_built.Atlas, new UIAtlasCache(Path.Combine(blocker, "cache"), log).Obtain(TextFont, IconFont));
        Assert.Contains(sink.Messages, m => m.Contains("could not be cached", StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_font_file_names_another_entry()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-atlas-").FullName;
        string text = Path.Combine(folder, "text.ttf"), icons = Path.Combine(folder, "icons.ttf");
        File.Copy(TextFont, text);
        File.Copy(IconFont, icons);
        var cache = new UIAtlasCache(folder);
        string before = cache.PathFor(text, icons);
        // The copies have other paths but the same bytes, so equal names show that the fonts'
        // location plays no part.
        Assert.Equal(Path.GetFileName(cache.PathFor(TextFont, IconFont)), Path.GetFileName(before));
        using (var stream = File.Open(text, FileMode.Append)) stream.WriteByte(0);
        Assert.NotEqual(before, cache.PathFor(text, icons));
    }

    private static Log Recorded(out MessageSink sink)
    {
        var log = new Log();
        sink = new MessageSink();
        log.AddSink(sink);
        return log;
    }

    /// <summary>
    /// Pixels and glyphs are compared as sequences inside Assert.True, so a mismatch gives a short
    /// message instead of a dump of the data.
    /// </summary>
    private static void AssertSame(UIAtlas expected, UIAtlas actual)
    {
        Assert.Equal((expected.Width, expected.Height, expected.Spread, expected.DiscRadius), (actual.Width, actual.Height, actual.Spread, actual.DiscRadius));
        Assert.Equal((expected.White, expected.Disc), (actual.White, actual.Disc));
        Assert.True(expected.Pixels.AsSpan().SequenceEqual(actual.Pixels), "the pixels differ");
        foreach (var (a, b) in new[] { (expected.Text, actual.Text), (expected.Icons, actual.Icons) })
        {
            Assert.Equal((a.Name, a.BaseSize), (b.Name, b.BaseSize));
            Assert.True(a.Glyphs.SequenceEqual(b.Glyphs), $"the glyphs of {a.Name} differ");
        }
    }

    private sealed class MessageSink : ILogSink
    {
        public List<string> Messages { get; } = new();

        public void Write(in LogEntry entry) => Messages.Add(entry.Message);
    }
}
