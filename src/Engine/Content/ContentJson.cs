/*
 * Turns a JSON node tree into indented text by recursive descent. Serialize starts Write at depth
 * 0; Write sends arrays and objects to their own writers, which call it back for each child, while
 * the IsInline overloads choose between one line and one entry per line. The calls share one
 * StringBuilder and append strictly in output order.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content;

/// <summary>
/// Writes content files for people to read and diff: one field per line, but numbers of a vector,
/// keys of a curve and one-key references such as <c>{ "ref": "camera" }</c> on one line.
/// </summary>
internal static class ContentJson
{
    private const string Indent = "  ";

    private static readonly JsonSerializerOptions Scalars = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize(JsonNode? node)
    {
        var text = new StringBuilder();
        Write(node, text, 0);
        return text.Append('\n').ToString();
    }

    private static void Write(JsonNode? node, StringBuilder text, int depth)
    {
        switch (node)
        {
            case JsonArray array:
                WriteArray(array, text, depth);
                break;
            case JsonObject obj:
                WriteObject(obj, text, depth);
                break;
            // JSON null arrives here too, since the node model represents it as a null reference.
            default:
                text.Append(Scalar(node));
                break;
        }
    }

    private static void WriteArray(JsonArray array, StringBuilder text, int depth)
    {
        if (array.Count == 0)
        {
            text.Append("[]");
            return;
        }
        // [1, 2, 3] stays on one line, while [[0, 1], [1, 0]] gets a line for each inner pair.
        if (IsInline(array))
        {
            text.Append('[');
            for (int i = 0; i < array.Count; i++)
            {
                if (i > 0) text.Append(", ");
                Write(array[i], text, depth);
            }
            text.Append(']');
            return;
        }
        text.Append("[\n");
        for (int i = 0; i < array.Count; i++)
        {
            // Only children and the closing bracket are padded; the opening one continues the line
            // the caller began, perhaps after a key.
            Pad(text, depth + 1);
            Write(array[i], text, depth + 1);
            text.Append(i < array.Count - 1 ? ",\n" : "\n");
        }
        Pad(text, depth);
        text.Append(']');
    }

    private static void WriteObject(JsonObject obj, StringBuilder text, int depth)
    {
        if (obj.Count == 0)
        {
            text.Append("{}");
            return;
        }
        if (IsInline(obj))
        {
            // Runs exactly once, because IsInline accepts only objects with a single key.
            foreach (var (key, value) in obj)
            {
                text.Append("{ ").Append(Scalar(JsonValue.Create(key))).Append(": ");
                Write(value, text, depth);
                text.Append(" }");
            }
            return;
        }
        text.Append("{\n");
        int i = 0;
        foreach (var (key, value) in obj)
        {
            Pad(text, depth + 1);
            // Wrapping the key as a JSON value quotes and escapes it by the same rules as string
            // values.
            text.Append(Scalar(JsonValue.Create(key))).Append(": ");
            Write(value, text, depth + 1);
            // Counting before comparing leaves the last member without a comma: with 2 members, i
            // is 1 after the first and 2 after the last.
            text.Append(++i < obj.Count ? ",\n" : "\n");
        }
        Pad(text, depth);
        text.Append('}');
    }

    /// <summary>Arrays of scalars, and arrays of such arrays or one-key references (a curve's keys, a gradient's).</summary>
    private static bool IsInline(JsonArray array)
    {
        foreach (var item in array)
        {
            if (item is JsonArray or JsonObject) return false;
        }
        return true;
    }

    /// <summary>A single key with a scalar value: { "ref": "id" } and its kin.</summary>
    private static bool IsInline(JsonObject obj)
    {
        if (obj.Count != 1) return false;
        // Decides on the only entry; a null value counts as a scalar.
        foreach (var (_, value) in obj) return value is not (JsonArray or JsonObject);
        return false;
    }

    private static string Scalar(JsonNode? node) => node is null ? "null" : node.ToJsonString(Scalars);

    private static void Pad(StringBuilder text, int depth)
    {
        for (int i = 0; i < depth; i++) text.Append(Indent);
    }
}
