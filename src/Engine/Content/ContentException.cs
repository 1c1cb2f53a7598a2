namespace Engine.Content;

/// <summary>
/// A fault in a content file, named by the file and the place inside it:
/// "scenes/Main.json at $.objects[2].components[0].fields.Speed: expected a number, found a string".
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file} at {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>A file that is not well-formed JSON, with the line and position (both from 1) of the fault.</summary>
    public ContentException(string file, string jsonPath, long line, long position, string problem, Exception? inner = null)
        : base($"{file} at {jsonPath} (line {line}, position {position}): {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
        Line = line;
        Position = position;
    }

    /// <summary>The content file, relative to the content root, with its extension: "scenes/Main.json".</summary>
    public string File { get; }

    /// <summary>Where in the file: "$" for the whole document, "$.objects[0].name" and so on.</summary>
    public string JsonPath { get; }

    /// <summary>The message without the file and path.</summary>
    public string Problem { get; }

    public long? Line { get; }
    public long? Position { get; }
}
