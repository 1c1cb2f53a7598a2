/*
 * Ranks known names by edit distance from a misspelt one and words the nearest as a suffix for an
 * error message. Hint calls Find, which runs Distance on each candidate and keeps those within a
 * limit that grows with the name's length.
 */
namespace Engine.Content;

/// <summary>Suggestions for a misspelt name: the known names within a small edit distance.</summary>
public static class CloseNames
{
    public static List<string> Find(string name, IEnumerable<string> known, int max = 3)
    {
        // Up to 8 letters allow 2 edits, 12 allow 4.
        int limit = Math.Max(2, name.Length / 3);
        return known
            .Select(candidate => (Name: candidate, Distance: Distance(name, candidate)))
            .Where(c => c.Distance <= limit)
            .OrderBy(static c => c.Distance)
            .ThenBy(static c => c.Name, StringComparer.Ordinal)
            .Take(max)
            .Select(static c => c.Name)
            .ToList();
    }

    /// <summary>" (did you mean A, B?)", or nothing.</summary>
    public static string Hint(string name, IEnumerable<string> known)
    {
        var close = Find(name, known);
        return close.Count == 0 ? "" : $" (did you mean {string.Join(", ", close)}?)";
    }

    /// <summary>Edit distance, ignoring case.</summary>
    public static int Distance(string a, string b)
    {
        // Two rows are enough: each cell needs only its left, upper and upper-left neighbours.
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        // The swap left the last finished row in previous; for an empty a it is still the starting
        // row, giving b.Length.
        return previous[b.Length];
    }
}
