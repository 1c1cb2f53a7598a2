using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content;

/// <summary>
/// Carries a change made to a content file's objects back into the file's own text. The change is given
/// as two writings of the file by the content writer, before and after; only the values, array items and
/// keys that differ between them are rewritten in the original text, so comments, layout and key order
/// everywhere else stay byte for byte. New keys go after the key that precedes them in the writer's order,
/// and new values are written compactly (one line where it fits) in the indentation around them.
/// <para>A key of the file that the writer names without its leading <c>_</c> or <c>m_</c> is the same key; a
/// key the writer leaves out (a value equal to its default) is left as it stands unless the change sets it.</para>
/// </summary>
public static class ContentPatch
{
    /// <summary>A new value longer than this (with its indentation) goes on several lines.</summary>
    private const int LineWidth = 240;

    private const string Indent = "  ";

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonSerializerOptions ScalarOptions = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The text of <paramref name="original"/> changed as <paramref name="after"/> differs from
    /// <paramref name="before"/>; <paramref name="original"/> unchanged (the same bytes) when they do not differ.
    /// </summary>
    /// <exception cref="JsonException">One of the texts is not JSON.</exception>
    public static byte[] Apply(byte[] original, string before, string after)
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        var beforeNode = JsonNode.Parse(before, documentOptions: ParseOptions);
        var afterNode = JsonNode.Parse(after, documentOptions: ParseOptions);
        if (Same(beforeNode, afterNode)) return original;
        var patch = new Patcher(original);
        return patch.Run(beforeNode, afterNode);
    }

    private static bool Same(JsonNode? a, JsonNode? b) => Text(a) == Text(b);

    private static string Text(JsonNode? node) => node is null ? "null" : node.ToJsonString(ScalarOptions);

    /// <summary>A value of the original text: where it lies and, for an object or array, its items.</summary>
    private sealed class Span
    {
        public int Start;
        public int End;
        public JsonTokenType Kind;
        public List<Item>? Items;
    }

    /// <summary>A property (from its key) or an array element.</summary>
    private sealed class Item
    {
        public string? Key;
        public int Start;
        public Span Value = null!;
    }

    /// <summary>One item of a rewritten object or array: an original item kept (its value perhaps rewritten) or a new one.</summary>
    private readonly struct Entry
    {
        public Entry(int original, string? key, JsonNode? before, JsonNode? after, bool beforeKnown)
        {
            Original = original;
            Key = key;
            Before = before;
            After = after;
            BeforeKnown = beforeKnown;
        }

        public int Original { get; }
        public string? Key { get; }
        public JsonNode? Before { get; }
        public JsonNode? After { get; }
        public bool BeforeKnown { get; }
        public bool IsNew => Original < 0;
    }

    private sealed class Patcher
    {
        private readonly byte[] _text;
        private readonly int _bom;
        private readonly string _newLine;
        private readonly MemoryStream _out = new();

        public Patcher(byte[] text)
        {
            _text = text;
            _bom = text.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            _newLine = text.AsSpan().IndexOf("\r\n"u8) >= 0 ? "\r\n" : "\n";
        }

        public byte[] Run(JsonNode? before, JsonNode? after)
        {
            var root = Parse();
            Copy(0, root.Start);
            Render(root, before, after, true);
            Copy(root.End, _text.Length);
            return _out.ToArray();
        }

        // ---- reading the original ----

        private Span Parse()
        {
            var reader = new Utf8JsonReader(_text.AsSpan(_bom), new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (!reader.Read()) throw new JsonException("The file holds no JSON value.");
            return ReadValue(ref reader);
        }

        private Span ReadValue(ref Utf8JsonReader reader)
        {
            var span = new Span { Start = _bom + (int)reader.TokenStartIndex, Kind = reader.TokenType };
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                span.Items = new List<Item>();
                var end = reader.TokenType == JsonTokenType.StartObject ? JsonTokenType.EndObject : JsonTokenType.EndArray;
                while (reader.Read() && reader.TokenType != end)
                {
                    var item = new Item { Start = _bom + (int)reader.TokenStartIndex };
                    if (reader.TokenType == JsonTokenType.PropertyName)
                    {
                        item.Key = reader.GetString();
                        reader.Read();
                    }
                    item.Value = ReadValue(ref reader);
                    span.Items.Add(item);
                }
            }
            span.End = _bom + (int)reader.BytesConsumed;
            return span;
        }

        // ---- rewriting ----

        /// <param name="beforeKnown">Whether <paramref name="before"/> is what the original value means; when not, the original is compared with <paramref name="after"/> itself.</param>
        private void Render(Span span, JsonNode? before, JsonNode? after, bool beforeKnown)
        {
            if (beforeKnown ? Same(before, after) : Same(OriginalNode(span), after))
            {
                Copy(span.Start, span.End);
                return;
            }
            if (beforeKnown && span.Items is { Count: > 0 })
            {
                if (span.Kind == JsonTokenType.StartObject && before is JsonObject b && after is JsonObject a)
                {
                    Emit(span, ObjectEntries(span, b, a));
                    return;
                }
                if (span.Kind == JsonTokenType.StartArray && before is JsonArray ba && after is JsonArray aa && ba.Count == span.Items.Count)
                {
                    Emit(span, ArrayEntries(ba, aa));
                    return;
                }
            }
            Write(Format(after, LineIndent(span.Start)));
        }

        private JsonNode? OriginalNode(Span span) =>
            JsonNode.Parse(_text.AsSpan(span.Start, span.End - span.Start), documentOptions: ParseOptions);

        private static List<Entry> ObjectEntries(Span span, JsonObject before, JsonObject after)
        {
            var entries = new List<Entry>();
            var placed = new HashSet<string>(StringComparer.Ordinal);
            var items = span.Items!;
            for (int i = 0; i < items.Count; i++)
            {
                string key = WriterKey(items[i].Key!, before, after);
                bool inBefore = before.TryGetPropertyValue(key, out var b);
                bool inAfter = after.TryGetPropertyValue(key, out var a);
                if (inAfter)
                {
                    entries.Add(new Entry(i, key, b, a, inBefore));
                    placed.Add(key);
                }
                else if (!inBefore)
                {
                    // Not the writer's: a value at its default written out, say. The change leaves it alone.
                    entries.Add(new Entry(i, key, null, null, true));
                }
                // In before only: the change took it out (or back to its default).
            }
            int cursor = -1;
            foreach (var (key, value) in after)
            {
                if (placed.Contains(key))
                {
                    for (int e = 0; e < entries.Count; e++)
                    {
                        if (entries[e].Key == key)
                        {
                            cursor = e;
                            break;
                        }
                    }
                    continue;
                }
                entries.Insert(++cursor, new Entry(-1, key, null, value, false));
            }
            return entries;
        }

        /// <summary>The writer's name for a key of the file: the same, or without a leading "_" or "m_".</summary>
        private static string WriterKey(string key, JsonObject before, JsonObject after)
        {
            if (before.ContainsKey(key) || after.ContainsKey(key)) return key;
            foreach (var prefix in new[] { "m_", "_" })
            {
                if (key.Length > prefix.Length && key.StartsWith(prefix, StringComparison.Ordinal))
                {
                    string shortKey = key[prefix.Length..];
                    if (before.ContainsKey(shortKey) || after.ContainsKey(shortKey)) return shortKey;
                }
            }
            return key;
        }

        private static List<Entry> ArrayEntries(JsonArray before, JsonArray after)
        {
            int prefix = 0;
            while (prefix < before.Count && prefix < after.Count && Same(before[prefix], after[prefix])) prefix++;
            int suffix = 0;
            while (suffix < before.Count - prefix && suffix < after.Count - prefix
                && Same(before[before.Count - 1 - suffix], after[after.Count - 1 - suffix])) suffix++;

            var entries = new List<Entry>();
            for (int i = 0; i < prefix; i++) entries.Add(new Entry(i, null, before[i], after[i], true));
            int middleBefore = before.Count - prefix - suffix, middleAfter = after.Count - prefix - suffix;
            if (middleBefore == middleAfter)
            {
                // Items changed in place: each keeps what of it did not change.
                for (int i = prefix; i < prefix + middleBefore; i++) entries.Add(new Entry(i, null, before[i], after[i], true));
            }
            else
            {
                for (int i = prefix; i < prefix + middleAfter; i++) entries.Add(new Entry(-1, null, null, after[i], false));
            }
            for (int i = 0; i < suffix; i++)
            {
                int b = before.Count - suffix + i, a = after.Count - suffix + i;
                entries.Add(new Entry(b, null, before[b], after[a], true));
            }
            return entries;
        }

        /// <summary>
        /// Writes an object or array from its entries. Between two items kept side by side the original
        /// separator stays (commas, comments, line breaks); around removed and new items the separators
        /// follow the container's own layout, and an item's trailing and leading comments stay with it.
        /// </summary>
        private void Emit(Span span, List<Entry> entries)
        {
            var items = span.Items!;
            int n = items.Count;
            int open = span.Start + 1, close = span.End - 1;
            if (entries.Count == 0)
            {
                Copy(span.Start, open);
                Copy(close, span.End);
                return;
            }
            var gaps = new (int Start, int End)[n + 1];
            gaps[0] = (open, items[0].Start);
            for (int k = 1; k < n; k++) gaps[k] = (items[k - 1].Value.End, items[k].Start);
            gaps[n] = (items[n - 1].Value.End, close);
            bool lines = HasLineBreak(gaps[0]);

            Copy(span.Start, open);
            string indent = lines ? WhitespaceTail(gaps[0]) : LineIndent(span.Start);
            for (int e = 0; e < entries.Count; e++)
            {
                var entry = entries[e];
                if (e == 0)
                {
                    Copy(gaps[0].Start, gaps[0].End);
                }
                else
                {
                    string? separator = Separator(entries[e - 1], entry, gaps, n, lines, out int keptFrom);
                    if (separator is null)
                    {
                        Copy(gaps[keptFrom].Start, gaps[keptFrom].End);
                    }
                    else
                    {
                        Write(separator);
                    }
                }
                if (entry.IsNew)
                {
                    string at = LastLineIndentOrNull() ?? indent;
                    if (entry.Key is not null) Write(Scalar(JsonValue.Create(entry.Key)) + ": ");
                    Write(Format(entry.After, at));
                }
                else
                {
                    var item = items[entry.Original];
                    Copy(item.Start, item.Value.Start);
                    Render(item.Value, entry.Before, entry.After, entry.BeforeKnown);
                }
            }
            var last = entries[^1];
            if (!last.IsNew && last.Original < n - 1)
            {
                // The items after it went: its own trailing comment stays, without the comma.
                var g = gaps[last.Original + 1];
                string trail = Slice(g.Start, TrailEnd(g));
                int comma = trail.IndexOf(',');
                if (comma >= 0) trail = trail.Remove(comma, 1);
                if (trail.Contains('\n'))
                {
                    Write(trail);
                    Write(WhitespaceTail(gaps[n], whole: true));
                }
                else
                {
                    Copy(gaps[n].Start, gaps[n].End);
                }
            }
            else
            {
                Copy(gaps[n].Start, gaps[n].End);
            }
            Copy(close, span.End);
        }

        /// <summary>The text between two entries, or null with <paramref name="gap"/> set where the original gap stands as it is.</summary>
        private string? Separator(Entry previous, Entry next, (int Start, int End)[] gaps, int n, bool lines, out int gap)
        {
            gap = -1;
            if (!previous.IsNew && !next.IsNew)
            {
                int i = previous.Original, j = next.Original;
                if (j == i + 1)
                {
                    gap = j;
                    return null;
                }
                // Items between them went: the comments after i and before j stay with them.
                return Slice(gaps[i + 1].Start, TrailEnd(gaps[i + 1])) + Slice(TrailEnd(gaps[j]), gaps[j].End);
            }
            if (!next.IsNew && next.Original >= 1)
            {
                var g = gaps[next.Original];
                return StrippedTrail(g) + Slice(TrailEnd(g), g.End);
            }
            if (!next.IsNew)
            {
                // A new item goes before what was the first.
                return lines ? "," + _newLine + WhitespaceTail(gaps[0]) : ", ";
            }
            if (!previous.IsNew && previous.Original + 1 < n)
            {
                var g = gaps[previous.Original + 1];
                return Slice(g.Start, TrailEnd(g)) + WhitespaceTail((TrailEnd(g), g.End), whole: true);
            }
            if (n >= 2) return StrippedTrail(gaps[1]) + WhitespaceTail((TrailEnd(gaps[1]), gaps[1].End), whole: true);
            return lines ? "," + _newLine + WhitespaceTail(gaps[0]) : ", ";
        }

        /// <summary>Where the part of an item gap that belongs to the item before it ends: after its comma and the rest of that line.</summary>
        private int TrailEnd((int Start, int End) gap)
        {
            int p = gap.Start;
            int comma = -1;
            while (p < gap.End)
            {
                byte c = _text[p];
                if (c == ',')
                {
                    comma = p++;
                    break;
                }
                p = SkipSpaceOrComment(p, gap.End, acrossLines: true);
            }
            if (comma < 0) return gap.Start;
            int q = p;
            while (q < gap.End)
            {
                byte c = _text[q];
                if (c == '\n') return q + 1;
                if (c is (byte)' ' or (byte)'\t' or (byte)'\r')
                {
                    q++;
                    continue;
                }
                if (c == '/' && q + 1 < gap.End && _text[q + 1] == '/')
                {
                    while (q < gap.End && _text[q] != '\n') q++;
                    return q < gap.End ? q + 1 : q;
                }
                if (c == '/' && q + 1 < gap.End && _text[q + 1] == '*')
                {
                    int end = SkipSpaceOrComment(q, gap.End, acrossLines: false);
                    if (end == q) return comma + 1;
                    q = end;
                    continue;
                }
                return comma + 1;
            }
            return comma + 1;
        }

        /// <summary>Skips one whitespace byte or one comment from <paramref name="p"/>; a block comment spanning lines is not skipped unless <paramref name="acrossLines"/>.</summary>
        private int SkipSpaceOrComment(int p, int end, bool acrossLines)
        {
            if (p + 1 < end && _text[p] == '/' && _text[p + 1] == '/')
            {
                while (p < end && _text[p] != '\n') p++;
                return p;
            }
            if (p + 1 < end && _text[p] == '/' && _text[p + 1] == '*')
            {
                int q = p + 2;
                while (q + 1 < end && !(_text[q] == '*' && _text[q + 1] == '/'))
                {
                    if (_text[q] == '\n' && !acrossLines) return p;
                    q++;
                }
                return Math.Min(q + 2, end);
            }
            return p + 1;
        }

        /// <summary>A gap's comma, with the line break after it when it had one, without the comments.</summary>
        private string StrippedTrail((int Start, int End) gap) =>
            HasLineBreak((gap.Start, TrailEnd(gap))) ? "," + _newLine : ",";

        private bool HasLineBreak((int Start, int End) range) => _text.AsSpan(range.Start, range.End - range.Start).IndexOf((byte)'\n') >= 0;

        /// <summary>The spaces and tabs after a range's last line break (or, with <paramref name="whole"/>, at its end when it has none).</summary>
        private string WhitespaceTail((int Start, int End) range, bool whole = false)
        {
            int start = range.End;
            while (start > range.Start && _text[start - 1] is (byte)' ' or (byte)'\t') start--;
            if (start > range.Start && _text[start - 1] != '\n' && !whole) return "";
            return Slice(start, range.End);
        }

        /// <summary>The indentation of the original line holding <paramref name="offset"/>.</summary>
        private string LineIndent(int offset)
        {
            int start = offset;
            while (start > _bom && _text[start - 1] != '\n') start--;
            int end = start;
            while (end < _text.Length && _text[end] is (byte)' ' or (byte)'\t') end++;
            return Slice(start, end);
        }

        /// <summary>The spaces written since the last line break of the output, when nothing else followed it.</summary>
        private string? LastLineIndentOrNull()
        {
            var buffer = _out.GetBuffer();
            int end = (int)_out.Length, start = end;
            while (start > 0 && buffer[start - 1] is (byte)' ' or (byte)'\t') start--;
            if (start > 0 && buffer[start - 1] != '\n') return null;
            return Encoding.UTF8.GetString(buffer, start, end - start);
        }

        private string Slice(int start, int end) => Encoding.UTF8.GetString(_text, start, end - start);

        private void Copy(int start, int end)
        {
            if (end > start) _out.Write(_text, start, end - start);
        }

        private void Write(string text) => _out.Write(Encoding.UTF8.GetBytes(text));

        // ---- new values ----

        /// <summary>One line where it fits, else one item per line below <paramref name="indent"/>.</summary>
        private string Format(JsonNode? node, string indent)
        {
            string line = OneLine(node);
            if (node is not (JsonObject or JsonArray) || indent.Length + line.Length <= LineWidth) return line;
            var text = new StringBuilder();
            string inner = indent + Indent;
            if (node is JsonObject obj)
            {
                text.Append('{').Append(_newLine);
                int i = 0;
                foreach (var (key, value) in obj)
                {
                    text.Append(inner).Append(Scalar(JsonValue.Create(key))).Append(": ").Append(Format(value, inner));
                    text.Append(++i < obj.Count ? "," : "").Append(_newLine);
                }
                return text.Append(indent).Append('}').ToString();
            }
            var array = (JsonArray)node;
            text.Append('[').Append(_newLine);
            if (AllShort(array))
            {
                // References and numbers share rows up to the width, so a long list stays a short block.
                var row = new StringBuilder();
                for (int i = 0; i < array.Count; i++)
                {
                    string item = OneLine(array[i]) + (i < array.Count - 1 ? "," : "");
                    if (row.Length > 0 && inner.Length + row.Length + 1 + item.Length > LineWidth)
                    {
                        text.Append(inner).Append(row).Append(_newLine);
                        row.Clear();
                    }
                    if (row.Length > 0) row.Append(' ');
                    row.Append(item);
                }
                text.Append(inner).Append(row).Append(_newLine);
                return text.Append(indent).Append(']').ToString();
            }
            for (int i = 0; i < array.Count; i++)
            {
                text.Append(inner).Append(Format(array[i], inner)).Append(i < array.Count - 1 ? "," : "").Append(_newLine);
            }
            return text.Append(indent).Append(']').ToString();
        }

        /// <summary>Scalars and one-key references such as <c>{ "ref": "a" }</c>.</summary>
        private static bool AllShort(JsonArray array)
        {
            foreach (var item in array)
            {
                if (item is JsonArray) return false;
                if (item is JsonObject obj)
                {
                    if (obj.Count != 1) return false;
                    foreach (var (_, value) in obj)
                    {
                        if (value is JsonObject or JsonArray) return false;
                    }
                }
            }
            return true;
        }

        private static string OneLine(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject obj:
                {
                    if (obj.Count == 0) return "{}";
                    var text = new StringBuilder("{ ");
                    int i = 0;
                    foreach (var (key, value) in obj)
                    {
                        if (i++ > 0) text.Append(", ");
                        text.Append(Scalar(JsonValue.Create(key))).Append(": ").Append(OneLine(value));
                    }
                    return text.Append(" }").ToString();
                }
                case JsonArray array:
                {
                    if (array.Count == 0) return "[]";
                    bool scalars = true;
                    foreach (var item in array) scalars &= item is not (JsonObject or JsonArray);
                    var text = new StringBuilder(scalars ? "[" : "[ ");
                    for (int i = 0; i < array.Count; i++)
                    {
                        if (i > 0) text.Append(", ");
                        text.Append(OneLine(array[i]));
                    }
                    return text.Append(scalars ? "]" : " ]").ToString();
                }
                default:
                    return Scalar(node);
            }
        }

        private static string Scalar(JsonNode? node) => Text(node);
    }
}
