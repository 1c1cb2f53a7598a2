using System.Globalization;

/// <summary>
/// Texts of the numbers the HUD writes every frame (counting coins, effect timers), made once per value
/// and then reused, so a running counter allocates nothing.
/// </summary>
internal static class HudNumberText
{
    private const int CachedIntegers = 1 << 16;
    // Effect timers up to about 160 s.
    private const int CachedHundredths = 1 << 14;

    private const int CompactFrom = 10_000;
    private static readonly string[] Units = { "K", "M", "B" };

    private static readonly string?[] Integers = new string?[CachedIntegers];
    private static readonly string?[] NegativeIntegers = new string?[CompactFrom];
    // Every short text there can be: sign × unit × digits after the point × the three digits 100..999.
    private static readonly string?[] CompactTexts = new string?[2 * 3 * 3 * 900];
    private static readonly string?[] Hundredths = new string?[CachedHundredths];

    /// <summary><paramref name="value"/> as a decimal integer.</summary>
    public static string Integer(int value)
    {
        if ((uint)value >= CachedIntegers) return value.ToString(CultureInfo.InvariantCulture);
        return Integers[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// <paramref name="value"/> short enough for a counter pill: in full below 10 000, then three
    /// significant digits with K, M or B (12.3K, 456K, 1.23M, 2.14B). Digits are cut, never rounded up, so
    /// a counter never shows more than there is (999 999 reads 999K). At most six characters.
    /// </summary>
    public static string Compact(int value)
    {
        if (value >= 0 && value < CompactFrom) return Integer(value);
        if (value < 0 && value > -CompactFrom) return NegativeIntegers[-value] ??= value.ToString(CultureInfo.InvariantCulture);
        bool negative = value < 0;
        long magnitude = Math.Abs((long)value);
        int unit = magnitude < 1_000_000 ? 0 : magnitude < 1_000_000_000 ? 1 : 2;
        long scale = unit == 0 ? 1_000 : unit == 1 ? 1_000_000 : 1_000_000_000;
        // Three digits 100..999 and how many of them follow the point.
        int decimals = magnitude / scale >= 100 ? 0 : magnitude / scale >= 10 ? 1 : 2;
        int digits = (int)(magnitude / (decimals == 0 ? scale : decimals == 1 ? scale / 10 : scale / 100));
        int index = (((negative ? 1 : 0) * 3 + unit) * 3 + decimals) * 900 + (digits - 100);
        return CompactTexts[index] ??= CompactText(negative, unit, decimals, digits);
    }

    private static string CompactText(bool negative, int unit, int decimals, int digits)
    {
        string number = decimals switch
        {
            0 => digits.ToString(CultureInfo.InvariantCulture),
            1 => (digits / 10).ToString(CultureInfo.InvariantCulture) + "." + (digits % 10).ToString(CultureInfo.InvariantCulture),
            _ => (digits / 100).ToString(CultureInfo.InvariantCulture) + "." + (digits % 100).ToString("00", CultureInfo.InvariantCulture),
        };
        return (negative ? "-" : "") + number + Units[unit];
    }

    /// <summary>
    /// Makes the texts of 0 to 9 999 now (what <see cref="Compact"/> shows in full), so a coin counter that
    /// runs through amounts never shown before still allocates nothing. Once per process; later calls return at once.
    /// </summary>
    public static void PrewarmCounts()
    {
        if (Integers[CompactFrom - 1] is not null) return;
        for (int i = 0; i < CompactFrom; i++) Integers[i] ??= i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Makes every text <see cref="TwoDecimals"/> keeps (0 to about 160 s) now, so a countdown that runs
    /// through values never shown before still allocates nothing. Once per process; later calls return at once.
    /// </summary>
    public static void PrewarmTwoDecimals()
    {
        if (Hundredths[CachedHundredths - 1] is not null) return;
        for (int i = 0; i < CachedHundredths; i++) Hundredths[i] ??= (i / 100.0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary><paramref name="value"/> rounded to 2 decimals (halves to even), in general number format.</summary>
    public static string TwoDecimals(float value)
    {
        double rounded = Math.Round(value, 2, MidpointRounding.ToEven);
        double scaled = Math.Round(rounded * 100.0);
        if (scaled >= 0.0 && scaled < CachedHundredths)
        {
            int index = (int)scaled;
            return Hundredths[index] ??= (index / 100.0).ToString(CultureInfo.InvariantCulture);
        }
        return rounded.ToString(CultureInfo.InvariantCulture);
    }
}
