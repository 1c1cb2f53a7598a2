/*
 * Checks that blending two colours gives back the end colours exactly, not just within rounding,
 * and that the midpoint averages the channels.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class ColorTests
{
    // Each pair has a channel where a + (b - a) * 1 rounds a float step away from b.
    public static TheoryData<Color, Color> Pairs => new()
    {
        { new Color(0.1f, 0.7f, 0.33f, 1f), new Color(0.9f, 0.2f, 0.61f, 0.5f) },
        { new Color(0.83f, 0.05f, 0.47f, 0.3f), new Color(0.27f, 0.99f, 0.13f, 1f) },
        { new Color(0.094f, 0.762f, 0.229f, 0f), new Color(0.028f, 0.002f, 0.945f, 0.9f) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_blend_lands_exactly_on_its_ends(Color a, Color b)
    {
        Assert.Equal(a, Color.LerpUnclamped(a, b, 0f));
        Assert.Equal(b, Color.LerpUnclamped(a, b, 1f));
        // Lerp clamps the factor 2 to 1, so the result is b and not a colour beyond it.
        Assert.Equal(b, Color.Lerp(a, b, 2f));
        var half = Color.Lerp(a, b, 0.5f);
        Assert.Equal((a.R + b.R) / 2f, half.R, 6);
        Assert.Equal((a.A + b.A) / 2f, half.A, 6);
    }
}
