using System.Text;

namespace Zestra.Assistance;

/// <summary>Text helpers shared by the framework.</summary>
public static class TextExtensions
{
    /// <summary>
    /// A name as people read it: a space before every capital that follows anything but a space
    /// ("GradientBackground" reads "Gradient Background"). Empty or missing text comes back unchanged.
    /// </summary>
    public static string ToDisplayValue(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var result = new StringBuilder(text.Length + 4);
        result.Append(text[0]);
        for (int i = 1; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsUpper(c) && text[i - 1] != ' ') result.Append(' ');
            result.Append(c);
        }
        return result.ToString();
    }
}
