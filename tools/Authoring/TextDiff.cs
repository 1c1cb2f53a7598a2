/*
 * Compares two texts line by line and renders the differences as unified hunks. Unified strips the
 * common head and tail, lets Match align the remaining middles, and joins the three into one list
 * of steps. A step holds zero-based indices into both line arrays, with -1 for the side that lacks
 * the line. The list is then scanned once to cut hunks and print them.
 */
using System.Text;

namespace Authoring;

/// <summary>A unified diff of two texts by lines, with a few lines of context around each change.</summary>
public static class TextDiff
{
    private const int Context = 3;

    /// <summary>An empty string when the texts are equal.</summary>
    public static string Unified(string oldText, string newText, string oldName, string newName)
    {
        var a = Lines(oldText);
        var b = Lines(newText);
        // Changes are local: the common head and tail need no matching.
        int head = 0;
        while (head < a.Length && head < b.Length && a[head] == b[head]) head++;
        // Stopping at the head keeps a line from being counted twice: from "x" to "x", "x" the
        // head takes one line, the tail none, and one added line remains.
        int tail = 0;
        while (tail < a.Length - head && tail < b.Length - head && a[^(tail + 1)] == b[^(tail + 1)]) tail++;
        // Also true when only line endings or a final newline differ, since Lines removes both.
        if (head == a.Length && head == b.Length) return "";

        var ops = Match(a, head, a.Length - tail, b, head, b.Length - tail);
        var all = new List<(char Op, int A, int B)>();
        for (int i = 0; i < head; i++) all.Add((' ', i, i));
        all.AddRange(ops);
        for (int i = 0; i < tail; i++) all.Add((' ', a.Length - tail + i, b.Length - tail + i));

        var text = new StringBuilder();
        text.Append("--- ").Append(oldName).Append('\n').Append("+++ ").Append(newName).Append('\n');
        int k = 0;
        while (k < all.Count)
        {
            if (all[k].Op == ' ')
            {
                k++;
                continue;
            }
            int start = Math.Max(0, k - Context), end = k;
            // A hunk runs on while the next change is within twice the context.
            while (end < all.Count)
            {
                if (all[end].Op != ' ')
                {
                    end++;
                    continue;
                }
                int quiet = end;
                while (quiet < all.Count && all[quiet].Op == ' ') quiet++;
                // Six unchanged lines between two changes keep them in one hunk; seven split it.
                // Then the first hunk ends three lines after its change and the next starts three
                // before its own, so hunks do not overlap.
                if (quiet == all.Count || quiet - end > 2 * Context)
                {
                    end = Math.Min(all.Count, end + Context);
                    break;
                }
                end = quiet;
            }
            int aStart = -1, bStart = -1, aCount = 0, bCount = 0;
            for (int i = start; i < end; i++)
            {
                var (op, ai, bi) = all[i];
                if (op != '+') { if (aStart < 0) aStart = ai; aCount++; }
                if (op != '-') { if (bStart < 0) bStart = bi; bCount++; }
            }
            // Line numbers count from 1, and a side without lines prints 0,0: two lines added to
            // an empty text give "@@ -0,0 +1,2 @@".
            text.Append("@@ -").Append(aStart < 0 ? 0 : aStart + 1).Append(',').Append(aCount)
                .Append(" +").Append(bStart < 0 ? 0 : bStart + 1).Append(',').Append(bCount).Append(" @@\n");
            for (int i = start; i < end; i++)
            {
                var (op, ai, bi) = all[i];
                text.Append(op).Append(op == '+' ? b[bi] : a[ai]).Append('\n');
            }
            k = end;
        }
        return text.ToString();
    }

    private static string[] Lines(string text)
    {
        // Splitting "a\nb\n" yields a last empty piece, which is dropped to leave two lines; an
        // empty text becomes no lines.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        return lines.Length > 0 && lines[^1].Length == 0 ? lines[..^1] : lines;
    }

    /// <summary>Longest common subsequence of the two middles, as keep / remove / add steps.</summary>
    private static List<(char Op, int A, int B)> Match(string[] a, int a0, int a1, string[] b, int b0, int b1)
    {
        int n = a1 - a0, m = b1 - b0;
        var ops = new List<(char, int, int)>();
        // The product is the table's size; the cast to long prevents int overflow. Middles of
        // 5,000 by 5,000 lines are still matched.
        if ((long)n * m > 25_000_000)
        {
            // Too large to match line by line: all of the old middle out, all of the new one in.
            for (int i = a0; i < a1; i++) ops.Add(('-', i, -1));
            for (int j = b0; j < b1; j++) ops.Add(('+', -1, j));
            return ops;
        }
        // Cell [i, j] holds the longest match between the rest of a from i and the rest of b from
        // j. The extra row and column stay zero for an exhausted side, and filling backwards has
        // the needed cells ready.
        var lcs = new int[n + 1, m + 1];
        for (int i = n - 1; i >= 0; i--)
        {
            for (int j = m - 1; j >= 0; j--)
                lcs[i, j] = a[a0 + i] == b[b0 + j] ? lcs[i + 1, j + 1] + 1 : Math.Max(lcs[i + 1, j], lcs[i, j + 1]);
        }
        // Walks forward along the longest match. Ties favour adding, so a replaced line appears as
        // "+" before "-". Testing x == n first avoids reading past the last row.
        int x = 0, y = 0;
        while (x < n || y < m)
        {
            if (x < n && y < m && a[a0 + x] == b[b0 + y])
            {
                ops.Add((' ', a0 + x, b0 + y));
                x++;
                y++;
            }
            else if (y < m && (x == n || lcs[x, y + 1] >= lcs[x + 1, y]))
            {
                ops.Add(('+', -1, b0 + y));
                y++;
            }
            else
            {
                ops.Add(('-', a0 + x, -1));
                x++;
            }
        }
        return ops;
    }
}
