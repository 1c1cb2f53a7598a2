/*
 * Checks how HUD counts become short text: the digits, the length limit and the reuse of string
 * objects. Compact is compared with fixed examples and with a sweep over the int range, and
 * Integer with the texts Compact hands out.
 */
namespace Game.Tests.Hud;

public sealed class HudNumberTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(999, "999")]
    [InlineData(1000, "1000")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10.0K")]
    [InlineData(10099, "10.0K")]
    [InlineData(12345, "12.3K")]
    [InlineData(99999, "99.9K")]
    [InlineData(100000, "100K")]
    [InlineData(999999, "999K")]
    [InlineData(1000000, "1.00M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(9999999, "9.99M")]
    [InlineData(10000000, "10.0M")]
    [InlineData(999999999, "999M")]
    [InlineData(1000000000, "1.00B")]
    [InlineData(int.MaxValue, "2.14B")]
    [InlineData(65535, "65.5K")]
    [InlineData(65536, "65.5K")]
    [InlineData(-1, "-1")]
    [InlineData(-9999, "-9999")]
    [InlineData(-10000, "-10.0K")]
    [InlineData(-1234567, "-1.23M")]
    [InlineData(int.MinValue, "-2.14B")]
    public void Counts_are_shown_in_full_below_ten_thousand_and_cut_to_three_digits_above(int value, string expected)
    {
        // Digits are cut, not rounded: 12345 reads 12.3K and 999999 stays 999K instead of becoming
        // 1.00M.
        Assert.Equal(expected, HudNumberText.Compact(value));
        // The same text object every time, so a counter that repeats a value allocates nothing.
        Assert.Same(HudNumberText.Compact(value), HudNumberText.Compact(value));
    }

    [Fact]
    public void No_short_text_is_longer_than_six_characters_or_reads_more_than_the_count()
    {
        // The counter is a long because an int would overflow when stepping past int.MaxValue. The
        // stride gives about 430 samples over the whole range.
        for (long v = int.MinValue; v <= int.MaxValue; v += 9_999_991)
        {
            string text = HudNumberText.Compact((int)v);
            Assert.True(text.Length <= 6, $"{v} reads {text}");
            // Taking the absolute value as a long also works for int.MinValue, which has no
            // positive int counterpart.
            Assert.True(Math.Abs(Parse(text)) <= Math.Abs(v), $"{v} reads {text}, more than it is");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4321)]
    [InlineData(9999)]
    public void Prewarmed_counts_are_the_texts_later_calls_hand_out(int value)
    {
        HudNumberText.PrewarmCounts();
        // A second prewarm must be harmless.
        HudNumberText.PrewarmCounts();
        string text = HudNumberText.Integer(value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        // Below ten thousand both methods return the same string object.
        Assert.Same(text, HudNumberText.Compact(value));
    }

    /// <summary>
    /// Reverses the short form for the sweep: "-1.23M" becomes -1.23 times a million, and text
    /// without a suffix is read as it is.
    /// </summary>
    private static double Parse(string text)
    {
        double factor = text[^1] switch { 'K' => 1e3, 'M' => 1e6, 'B' => 1e9, _ => 1 };
        string number = factor == 1 ? text : text[..^1];
        return double.Parse(number, System.Globalization.CultureInfo.InvariantCulture) * factor;
    }
}
