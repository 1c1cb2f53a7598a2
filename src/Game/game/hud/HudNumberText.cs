using System.Globalization;

/// <summary>
/// Decimal texts of the numbers the HUD writes every frame (counting coins, effect timers), made once
/// per value and then reused, so a running counter allocates nothing.
/// </summary>
internal static class HudNumberText
{
    private const int CachedIntegers = 1 << 16;
    // Effect timers up to about 160 s.
    private const int CachedHundredths = 1 << 14;

    private static readonly string?[] Integers = new string?[CachedIntegers];
    private static readonly string?[] Hundredths = new string?[CachedHundredths];

    /// <summary><paramref name="value"/> as a decimal integer.</summary>
    public static string Integer(int value)
    {
        if ((uint)value >= CachedIntegers) return value.ToString(CultureInfo.InvariantCulture);
        return Integers[value] ??= value.ToString(CultureInfo.InvariantCulture);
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
