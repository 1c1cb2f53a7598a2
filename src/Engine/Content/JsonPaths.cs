using System.Text.Json;

namespace Engine.Content;

/// <summary>JSON paths and value descriptions for content messages.</summary>
internal static class JsonPaths
{
    public const string Root = "$";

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
}
