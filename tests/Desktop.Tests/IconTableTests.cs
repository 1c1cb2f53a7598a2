/*
 * Checks `IconTable`, which maps icon names to font codepoints and fills a `SpriteLibrary` with a
 * sprite for each. Names are looked up with or without the "Icons/" prefix, while registered
 * sprites are fetched by the prefixed name.
 */
using Desktop.Rendering;
using Engine.Rendering;

namespace Desktop.Tests;

public class IconTableTests
{
    [Theory]
    [InlineData("heart", 0xF004)]
    [InlineData("Icons/heart", 0xF004)]
    [InlineData("pause", 0xF04C)]
    [InlineData("crosshairs", 0xF05B)]
    [InlineData("trophy", 0xF091)]
    public void NamesWithOrWithoutThePrefixFindTheirCodepoint(string name, int codepoint)
    {
        Assert.True(IconTable.TryGetCodepoint(name, out int found));
        Assert.Equal(codepoint, found);
    }

    [Fact]
    public void RegisteringAddsAnIconSpriteForEveryName()
    {
        var sprites = new SpriteLibrary();
        IconTable.Register(sprites);

        // The library starts empty, so equal counts mean that no name was dropped or replaced by
        // another.
        Assert.Equal(IconTable.Count, sprites.Count);
        var heart = sprites.Get("Icons/heart");
        Assert.Equal(IconTable.TextureName, heart.Texture);
        // Lookup is case-sensitive. An unknown name gives false here, but creating a sprite for
        // one throws.
        Assert.False(IconTable.TryGetCodepoint("Heart", out _));
        Assert.Throws<KeyNotFoundException>(() => IconTable.CreateSprite("no-such-icon"));
        // Each name is passed as the assertion message, so a failure tells which icon is missing.
        foreach (var needed in new[] { "heart", "coins", "pause", "play", "bolt", "shield", "skull", "star", "crosshairs", "gear", "redo", "trophy" })
            Assert.True(IconTable.TryGetCodepoint(needed, out _), needed);
    }
}
