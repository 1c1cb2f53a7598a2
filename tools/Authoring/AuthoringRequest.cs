namespace Authoring;

/// <summary>
/// What to run: a content file (a path inside the content folder, or a file path), the object (by its id
/// in the file, or by the names from a root down, "Arena/Spawner"), the component type on it and its
/// editing-time commands in order. No object means a round trip: the file is read and written back.
/// </summary>
public sealed record AuthoringRequest(string File, string? Object = null, string? Component = null, IReadOnlyList<string>? Commands = null)
{
    /// <summary>The content folder; found from the file (the folder above it with a build.json) when null.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The seed of the world's random numbers; a fixed value from the file's content path when null.</summary>
    public int? Seed { get; init; }
}
