/*
 * Checks tags, tag containers and skins as plain data, without a world or a running manager. Tags
 * are compared by the hash of their name, and that rule carries through to the containers and to
 * the look-ups, sets, blends and synchronising of skins. Most skins come from SkinRig, whose tag
 * manager has the colours Ground, Player and Enemy, the gradient Fog and the sprite Icon, with a
 * not-set slot first in each container. Expected values are computed here or read from the source
 * skins, and blended colours are compared with a small tolerance.
 */
using Engine;
using Engine.Rendering;
using Zestra.Core;

namespace Game.Tests.Skins;

public sealed class SkinDataTests
{
    /// <summary>
    /// Left and Right differ in all four channels, so a channel that is swapped or left out of the
    /// blend shows up.
    /// </summary>
    private static readonly Color Left = new(0.2f, 0.4f, 0.6f, 1f);
    private static readonly Color Right = new(1f, 0f, 0.2f, 0.5f);

    /// <summary>
    /// The kind plays no part in equality, while the case of the letters does.
    /// </summary>
    [Theory]
    [InlineData("Ground", SkinTag.SkinTagType.Color, "Ground", SkinTag.SkinTagType.Gradient, true)]
    [InlineData("NotSet", SkinTag.SkinTagType.Color, "NotSet", SkinTag.SkinTagType.Undefined, true)]
    [InlineData("Ground", SkinTag.SkinTagType.Color, "ground", SkinTag.SkinTagType.Color, false)]
    [InlineData("Ground", SkinTag.SkinTagType.Color, "Walls", SkinTag.SkinTagType.Color, false)]
    public void Tags_are_equal_exactly_when_their_names_hash_alike(string a, SkinTag.SkinTagType kindA, string b, SkinTag.SkinTagType kindB, bool equal)
    {
        var left = new SkinTag(a, kindA);
        var right = new SkinTag(b, kindB);

        Assert.Equal(equal, left == right);
        Assert.Equal(!equal, left != right);
        Assert.Equal(equal, left.Equals(right));
        Assert.Equal(NameId.Of(a), left.Id);
        // The name's id doubles as the hash code, so tags that are equal also land in the same
        // bucket of a dictionary or set.
        Assert.Equal(left.Id, left.GetHashCode());
    }

    [Fact]
    public void The_four_not_set_tags_are_one_tag()
    {
        Assert.True(SkinTag.NotSetColor == SkinTag.NotSet);
        Assert.True(SkinTag.NotSetGradient == SkinTag.NotSetSprite);
        Assert.True(SkinTag.NotSet != SkinTag.Button);
    }

    /// <summary>
    /// The first letter gets no space, a run of capitals is split letter by letter, and a capital
    /// that already follows a space gets no second one.
    /// </summary>
    [Theory]
    [InlineData("GradientBackground", "Gradient Background")]
    [InlineData("NotSet", "Not Set")]
    [InlineData("Already Spaced", "Already Spaced")]
    [InlineData("UIPanel", "U I Panel")]
    [InlineData("ground", "ground")]
    [InlineData("", "")]
    public void A_tag_shows_its_name_with_a_space_before_each_capital(string name, string shown) =>
        Assert.Equal(shown, new SkinTag(name, SkinTag.SkinTagType.Color).ToString());

    /// <summary>
    /// A default value never went through the constructor, so its name was never set and the text
    /// has to cope with that.
    /// </summary>
    [Fact]
    public void A_tag_without_a_name_shows_empty_text() => Assert.Equal("", default(SkinTag).ToString());

    [Fact]
    public void A_container_finds_a_missing_tag_at_the_not_set_slot_and_refuses_duplicates_only_when_asked()
    {
        var container = new SkinsTagsContainer();
        container.Add(SkinTag.NotSetColor, true);
        container.Add(SkinRig.Ground, true);
        // Same name as Ground but another kind: with the duplicate check on it is turned away,
        // which leaves two entries.
        container.Add(new SkinTag("Ground", SkinTag.SkinTagType.Gradient), true);

        Assert.Equal(2, container.Count);
        Assert.Equal(1, container.FindIndex(SkinRig.Ground));
        // Index 0 is also the valid place of the not-set tag, so the index alone cannot tell
        // missing from found; Contains can.
        Assert.Equal(0, container.FindIndex(SkinRig.Player));
        Assert.False(container.Contains(SkinRig.Player));

        // With the check off the duplicate goes in. The removal below then takes out one of the
        // two Grounds, bringing the count from 3 back to 2.
        container.Add(SkinRig.Ground, false);
        Assert.Equal(3, container.Count);
        Assert.True(container.Remove(SkinRig.Ground));
        Assert.Equal(2, container.Count);
        Assert.False(container.Remove(SkinRig.Player));

        // The property hands out a copy, so writing to it must not reach the container.
        var copy = container.SkinTags;
        copy[0] = SkinRig.Player;
        Assert.Equal(SkinTag.NotSet, container[0]);
    }

    [Fact]
    public void A_skin_made_from_the_tag_manager_has_one_entry_per_tag_without_the_not_set_slots()
    {
        var skin = new Skin(SkinRig.Tags());

        // The colour container holds four tags including the not-set slot, so three entries are
        // expected, in the container's order.
        Assert.Equal(new[] { SkinRig.Ground, SkinRig.Player, SkinRig.Enemy }, skin.Colors.Select(c => c.SkinTag));
        Assert.All(skin.Colors, c => Assert.Equal(Color.White, c.Color));
        Assert.Single(skin.Gradients);
        Assert.Equal(Color.White, skin.Gradients[0].Gradient.Evaluate(0.3f));
        // A new skin needs a gradient of its own; if it held the shared default, editing this skin
        // would change the fallback of others.
        Assert.NotSame(Skin.DefaultGradient, skin.Gradients[0].Gradient);
        Assert.Single(skin.Sprites);
        Assert.Null(skin.Sprites[0].Sprite);
    }

    [Fact]
    public void Look_ups_of_a_tag_the_skin_lacks_give_the_defaults_and_sets_add_nothing()
    {
        var skin = SkinRig.MakeSkin("A", 0.5f);
        var missing = new SkinTag("Missing", SkinTag.SkinTagType.Color);

        // A missing colour reads as fully transparent black, unlike the white that a newly made
        // entry starts with.
        Assert.Equal(new Color(0, 0, 0, 0), skin.GetColor(missing));
        Assert.Same(Skin.DefaultGradient, skin.GetGradient(missing));
        Assert.Same(skin.GetGradient(missing), skin.GetGradient(new SkinTag("Other", SkinTag.SkinTagType.Gradient)));
        Assert.Null(skin.GetSprite(missing));
        Assert.Empty(skin.GetGradients(missing));
        Assert.Empty(skin.GetSprites(missing));

        // Setting a tag the skin lacks is ignored rather than added, so the counts stay at 3, 1
        // and 1.
        skin.SetColor(missing, Color.Red);
        skin.SetGradient(missing, new Gradient());
        skin.SetSprite(missing, SkinRig.MakeSprite("x"));
        Assert.Equal(3, skin.Colors.Count);
        Assert.Single(skin.Gradients);
        Assert.Single(skin.Sprites);
    }

    [Fact]
    public void Look_ups_take_the_first_entry_of_a_tag_and_the_lists_take_them_all()
    {
        var skin = new Skin();
        var first = Gradient.Between(Color.Red, Color.Red);
        var second = Gradient.Between(Color.Blue, Color.Blue);
        skin.Colors.Add(new SkinColor(SkinRig.Ground, Color.Red));
        skin.Colors.Add(new SkinColor(SkinRig.Ground, Color.Blue));
        skin.Gradients.Add(new SkinGradient(SkinRig.Fog, first));
        skin.Gradients.Add(new SkinGradient(SkinRig.Fog, second));

        Assert.Equal(Color.Red, skin.GetColor(SkinRig.Ground));
        // A set also stops at the first match: Red becomes Green and the second Ground entry keeps
        // Blue.
        skin.SetColor(SkinRig.Ground, Color.Green);
        Assert.Equal(new[] { Color.Green, Color.Blue }, skin.Colors.Select(c => c.Color));
        Assert.Same(first, skin.GetGradient(SkinRig.Fog));
        Assert.Equal(new[] { first, second }, skin.GetGradients(SkinRig.Fog));
    }

    /// <summary>
    /// Each row gives the factor passed in and the factor that must take effect: -0.5 acts as 0,
    /// and 2 acts as 1.
    /// </summary>
    public static TheoryData<float, float> BlendFactors => new()
    {
        { -0.5f, 0f }, { 0f, 0f }, { 0.5f, 0.5f }, { 1f, 1f }, { 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(BlendFactors))]
    public void A_blend_mixes_colours_per_channel_with_its_factor_clamped(float t, float effective)
    {
        var left = new Skin(SkinRig.Tags());
        var right = new Skin(SkinRig.Tags());
        left.SetColor(SkinRig.Player, Left);
        right.SetColor(SkinRig.Player, Right);

        var blend = Skin.Lerp(left, right, t);

        // At 0.5 this gives red 0.6, green 0.2, blue 0.4 and alpha 0.75; alpha is blended like the
        // other channels.
        var expected = new Color(Left.R + (Right.R - Left.R) * effective, Left.G + (Right.G - Left.G) * effective,
            Left.B + (Right.B - Left.B) * effective, Left.A + (Right.A - Left.A) * effective);
        AssertColor(expected, blend.GetColor(SkinRig.Player));
        // Entry 1 is Player, since the blend keeps the order Ground, Player, Enemy.
        Assert.Equal(SkinRig.Player, blend.Colors[1].SkinTag);
        Assert.NotSame(left, blend);
    }

    [Fact]
    public void A_blended_gradient_has_six_opaque_keys_each_the_blend_of_both_gradients_there()
    {
        var left = new Skin(SkinRig.Tags());
        var right = new Skin(SkinRig.Tags());
        left.SetGradient(SkinRig.Fog, Gradient.Between(Color.Black, Color.White));
        // The alpha of 0.2 to 0.4 is there to be dropped: the blend must come out opaque even so.
        right.SetGradient(SkinRig.Fog, new Gradient(new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(0.2f, 0f), new GradientAlphaKey(0.4f, 1f) }));

        var gradient = Skin.Lerp(left, right, 0.25f).GetGradient(SkinRig.Fog);

        // The keys are unevenly spaced: the first gap is a third, the others a sixth.
        float[] times = { 0f, 1f / 3f, 0.5f, 2f / 3f, 5f / 6f, 1f };
        Assert.Equal(6, gradient.ColorKeyCount);
        for (int k = 0; k < 6; k++)
        {
            var key = gradient.GetColorKey(k);
            Assert.Equal(times[k], key.Time, 5);
            var l = left.GetGradient(SkinRig.Fog).Evaluate(times[k]);
            var r = right.GetGradient(SkinRig.Fog).Evaluate(times[k]);
            // Taking alpha from the actual key leaves it out of this comparison; the checks after
            // the loop cover it.
            AssertColor(Color.LerpUnclamped(l, r, 0.25f) with { A = key.Color.A }, key.Color);
        }
        Assert.All(gradient.AlphaKeys.ToArray(), a => Assert.Equal(1f, a.Alpha));
        Assert.Equal(1f, gradient.Evaluate(0.7f).A);
    }

    [Fact]
    public void A_blend_has_no_sprites_whatever_its_sources_hold()
    {
        // Both sources hold the same sprite, so the blend drops it even where they agree. The
        // entry for the tag stays, with a null sprite.
        var sprite = SkinRig.MakeSprite("icon");
        var blend = Skin.Lerp(SkinRig.MakeSkin("A", 0.2f, sprite), SkinRig.MakeSkin("B", 0.8f, sprite), 0.5f);

        Assert.Single(blend.Sprites);
        Assert.Null(blend.GetSprite(SkinRig.Icon));
    }

    [Fact]
    public void A_blend_written_into_the_same_skin_again_reuses_its_gradients_and_never_shares_a_source_gradient()
    {
        var left = SkinRig.MakeSkin("A", 0.2f);
        var right = SkinRig.MakeSkin("B", 0.8f);
        // The target starts empty, so the first LerpInto also has to create its entries.
        var result = new Skin();

        // Factors 0 and 1 are the cases where handing over a source's gradient would look right.
        // The next blend would then write into that source skin.
        Skin.LerpInto(result, left, right, 0f);
        var gradient = result.GetGradient(SkinRig.Fog);
        Skin.LerpInto(result, left, right, 1f);

        Assert.Same(gradient, result.GetGradient(SkinRig.Fog));
        Assert.NotSame(left.GetGradient(SkinRig.Fog), gradient);
        Assert.NotSame(right.GetGradient(SkinRig.Fog), gradient);
        AssertColor(right.GetColor(SkinRig.Enemy), result.GetColor(SkinRig.Enemy));
    }

    [Fact]
    public void Synchronising_adds_new_tags_as_white_drops_removed_ones_and_keeps_the_rest_in_the_managers_order()
    {
        var skin = new Skin();
        var gone = new SkinTag("Gone", SkinTag.SkinTagType.Color);
        var fog = Gradient.Between(Color.Red, Color.Blue);
        // The skin starts out of order, with a tag the manager lacks, two Grounds, no Player and
        // no sprite entry.
        skin.Colors.Add(new SkinColor(SkinRig.Enemy, Color.Red));
        skin.Colors.Add(new SkinColor(gone, Color.Green));
        skin.Colors.Add(new SkinColor(SkinRig.Ground, Color.Blue));
        skin.Colors.Add(new SkinColor(SkinRig.Ground, Color.Black));
        skin.Gradients.Add(new SkinGradient(SkinRig.Fog, fog));

        skin.UpdateSkin(SkinRig.Tags());

        Assert.Equal(new[] { SkinRig.Ground, SkinRig.Player, SkinRig.Enemy }, skin.Colors.Select(c => c.SkinTag));
        // The first Ground entry wins, so Blue stays and Black goes. Player is new and white, and
        // Enemy keeps its Red.
        Assert.Equal(new[] { Color.Blue, Color.White, Color.Red }, skin.Colors.Select(c => c.Color));
        // A kept tag keeps the very same gradient object, not a copy.
        Assert.Same(fog, skin.GetGradient(SkinRig.Fog));
        Assert.Single(skin.Sprites);
    }

    /// <summary>
    /// Blending in floats leaves small rounding errors, so channels are compared to five decimals.
    /// </summary>
    internal static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }
}
