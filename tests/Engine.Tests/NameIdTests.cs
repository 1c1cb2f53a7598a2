using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Engine.Tests;

public class NameIdTests
{
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    [InlineData("h\u00E9llo w\u00F6rld", 0xD41E41A2u)]
    [InlineData("\U0001F3AEx", 0x19ED0F0Cu)]
    public void MatchesKnownFnv1aVectors(string name, uint expected)
    {
        Assert.Equal(unchecked((int)expected), NameId.Of(name));
    }

    // Cases are written escaped and decoded at run time: lone surrogates would not survive being
    // stored in attribute data.
    [Theory]
    [InlineData("Speed")]
    [InlineData(@"h\u00E9llo w\u00F6rld")] // two-byte sequences
    [InlineData(@"\u65E5\u672C\u8A9E")] // three-byte sequences
    [InlineData(@"\uD83C\uDFAEx")] // surrogate pair, four bytes
    [InlineData(@"\u007F\u0080\u07FF\u0800\uFFFF")] // edges of the one-, two- and three-byte ranges
    [InlineData(@"a\uD800b")] // lone high surrogate
    [InlineData(@"a\uDC00")] // lone low surrogate
    [InlineData(@"\uD83C")] // high surrogate at the end
    [InlineData(@"\uDC00\uD800")] // reversed pair
    public void HashesTheSameBytesAsTheStandardUtf8Encoder(string escaped)
    {
        string name = Regex.Unescape(escaped);

        Assert.Equal(ReferenceHash(Encoding.UTF8.GetBytes(name)), NameId.Of(name));
    }

    [Fact]
    public void SpanOfALongerStringHashesLikeTheSubstring()
    {
        const string text = "Base Layer.Attack";

        Assert.Equal(NameId.Of("Attack"), NameId.Of(text.AsSpan(11)));
        Assert.Equal(NameId.Of("Base"), NameId.Of(text.AsSpan(0, 4)));
    }

    [Fact]
    public void NullNameIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => NameId.Of((string)null!));
    }

    private static int ReferenceHash(byte[] bytes)
    {
        uint hash = 2166136261;
        foreach (byte b in bytes)
        {
            hash = unchecked((hash ^ b) * 16777619);
        }

        return unchecked((int)hash);
    }
}
