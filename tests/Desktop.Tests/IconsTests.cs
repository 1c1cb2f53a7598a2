/*
 * Checks `Icons`, which finds the codepoint for an icon name and registers the icons as sprites in
 * a `SpriteLibrary`. The prefix "Icons/" is optional when looking up a codepoint, and the sprites
 * are stored under names that carry it.
 */
using Content;
using Desktop.Rendering;
using Engine.Rendering;

namespace Desktop.Tests;

public class IconsTests
{
    [Theory]
    [InlineData("heart", 0xF004)]
    [InlineData("Icons/heart", 0xF004)]
    [InlineData("pause", 0xF04C)]
    [InlineData("crosshairs", 0xF05B)]
    [InlineData("trophy", 0xF091)]
    public void NamesWithOrWithoutThePrefixFindTheirCodepoint(string name, int codepoint)
    {
        Assert.True(Icons.TryGetCodepoint(name, out int found));
        Assert.Equal(codepoint, found);
    }

    [Fact]
    public void RegisteringAddsAnIconSpriteForEveryName()
    {
        var sprites = new SpriteLibrary();
        Icons.Register(sprites);

        // Registration into an empty library must add exactly as many sprites as there are icons.
        Assert.Equal(Icons.Count, sprites.Count);
        var heart = sprites.Get("Icons/heart");
        Assert.Equal(Icons.TextureName, heart.Texture);
        // A capital letter is enough to miss, as names are case-sensitive. The lookup reports this
        // with false, whereas `CreateSprite` throws for an unknown name.
        Assert.False(Icons.TryGetCodepoint("Heart", out _));
        Assert.Throws<KeyNotFoundException>(() => Icons.CreateSprite("no-such-icon"));
        // Removing or renaming one of these icons fails the test, with the name as its message.
        foreach (var needed in new[] { "heart", "coins", "pause", "play", "bolt", "shield", "skull", "star", "crosshairs", "gear", "redo", "trophy" })
            Assert.True(Icons.TryGetCodepoint(needed, out _), needed);
    }
}
