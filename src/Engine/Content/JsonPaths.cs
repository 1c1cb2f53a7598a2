/*
 * Builds the paths that content messages use to point into a JSON document, and the words for the
 * kind of value found there. Member and Index extend a path by one step, starting from Root.
 * OfFault uses both: it rereads malformed text while keeping a stack of open containers, and when
 * the reader throws, it turns the frames left on the stack into a path.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>JSON paths and value descriptions for content messages.</summary>
internal static class JsonPaths
{
    public const string Root = "$";

    /// <summary>
    /// Names of letters, digits and underscores that do not start with a digit take the dot form,
    /// others quoted brackets: size gives $.size, 2d gives $['2d'] and an empty name gives $[''].
    /// </summary>
    public static string Member(string path, string name)
    {
        bool plain = name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_');
        for (int i = 1; plain && i < name.Length; i++) plain = char.IsLetterOrDigit(name[i]) || name[i] == '_';
        return plain ? $"{path}.{name}" : $"{path}['{name.Replace("'", "\\'")}']";
    }

    public static string Index(string path, int index) => $"{path}[{index}]";

    /// <summary>"a string", "a number", "an array" and so on.</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Where a document that is not well-formed goes wrong, found by reading it again up to the fault:
    /// the path of the innermost value being read there.
    /// </summary>
    public static string OfFault(ReadOnlySpan<byte> json, JsonReaderOptions options)
    {
        var frames = new List<Frame>();
        var reader = new Utf8JsonReader(json, options);
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        StartValue(frames);
                        frames.Add(new Frame(reader.TokenType == JsonTokenType.StartArray));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        if (frames.Count > 0) frames.RemoveAt(frames.Count - 1);
                        break;
                    case JsonTokenType.PropertyName:
                        if (frames.Count > 0) frames[^1] = frames[^1] with { Property = reader.GetString(), Pending = true };
                        break;
                    case JsonTokenType.Comment:
                        break;
                    default:
                        StartValue(frames);
                        break;
                }
            }
        }
        catch (JsonException)
        {
        }

        // The frames left are the containers open at the fault: {"a":[1,{"b":x gives $.a[1].b.
        // Text that reads to its end leaves none and gives $.
        string path = Root;
        for (int i = 0; i < frames.Count; i++)
        {
            var frame = frames[i];
            bool innermost = i == frames.Count - 1;
            if (frame.IsArray)
            {
                // An innermost array gets no index, because Index is the last element begun, which
                // may already be complete: [1,x gives $.
                if (!innermost && frame.Index >= 0) path = Index(path, frame.Index);
            }
            else if (frame.Property is { } property && (!innermost || frame.Pending))
            {
                // Pending leaves out an innermost member whose value is finished: {"a":1 x gives
                // $, not $.a.
                path = Member(path, property);
            }
        }
        return path;

        // Must run before a new container's frame is pushed, so that the parent is the one
        // updated. Frames are structs, so the changed copy is written back to the list.
        static void StartValue(List<Frame> frames)
        {
            if (frames.Count == 0) return;
            var top = frames[^1];
            frames[^1] = top.IsArray ? top with { Index = top.Index + 1 } : top with { Pending = false };
        }
    }

    private readonly record struct Frame(bool IsArray)
    {
        /// <summary>
        /// Starts at -1 so that the first value moves it to 0.
        /// </summary>
        public int Index { get; init; } = -1;
        public string? Property { get; init; }
        public bool Pending { get; init; }
    }
}
