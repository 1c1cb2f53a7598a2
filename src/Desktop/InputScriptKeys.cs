using Engine.Content;
using Engine.Input;

namespace Desktop;

/// <summary>
/// The key names an input script may use: the engine's <see cref="Key"/> names, matched without regard to
/// case. A name that is not one is answered with the closest names.
/// </summary>
public static class InputScriptKeys
{
    private const int MaxSuggestions = 3;

    /// <summary>Every key name, in the engine's order.</summary>
    public static IReadOnlyList<string> Names { get; } = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => k.ToString()).ToArray();

    /// <summary>The key name <paramref name="text"/> means, spelt as the engine spells it.</summary>
    public static bool TryResolve(string text, out string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var candidate in Names)
        {
            if (string.Equals(candidate, text, StringComparison.OrdinalIgnoreCase))
            {
                name = candidate;
                return true;
            }
        }
        name = "";
        return false;
    }

    /// <summary>
    /// Up to three names <paramref name="text"/> may have meant, best first: names that start with it
    /// ("Up": UpArrow), else names that contain it ("Shift": LeftShift, RightShift), else names a few
    /// typing slips away ("Spcae": Space). Empty when nothing is close.
    /// </summary>
    public static IReadOnlyList<string> Closest(string text, Func<string, bool>? allowed = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var candidates = allowed is null ? Names : Names.Where(allowed).ToArray();
        if (text.Length == 0) return Array.Empty<string>();
        var found = Pick(candidates, text, c => c.StartsWith(text, StringComparison.OrdinalIgnoreCase));
        if (found.Count == 0) found = Pick(candidates, text, c => c.Contains(text, StringComparison.OrdinalIgnoreCase));
        if (found.Count == 0)
        {
            int limit = Math.Max(2, text.Length / 3);
            found = Pick(candidates, text, c => CloseNames.Distance(text, c) <= limit);
        }
        return found;
    }

    /// <summary>"; did you mean UpArrow?" or, with nothing close, where the names are listed.</summary>
    public static string Hint(string text, Func<string, bool>? allowed = null)
    {
        var close = Closest(text, allowed);
        return close.Count switch
        {
            0 => "; README.md lists the key names.",
            1 => $"; did you mean {close[0]}?",
            _ => $"; did you mean {string.Join(", ", close.Take(close.Count - 1))} or {close[^1]}?",
        };
    }

    private static List<string> Pick(IReadOnlyList<string> candidates, string text, Func<string, bool> match) =>
        candidates.Where(match).OrderBy(c => CloseNames.Distance(text, c)).Take(MaxSuggestions).ToList();
}
