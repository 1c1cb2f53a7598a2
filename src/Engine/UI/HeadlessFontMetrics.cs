using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Metrics without fonts, for headless worlds and tests: every character is 0.55 × size wide and every
/// line is size high; lines are separated by '\n'.
/// </summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public const float CharacterWidth = 0.55f;

    public static readonly HeadlessFontMetrics Instance = new();

    public Vector2 Measure(string text, string font, float size)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        int lines = 1, longest = 0, current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            if (++current > longest) longest = current;
        }
        return new Vector2(longest * CharacterWidth * size, lines * size);
    }
}
