namespace Engine.Storage;

/// <summary>
/// The preference path names something other than a regular file (a folder, a device, a pipe): the store
/// refuses it rather than read, rename or write through it.
/// </summary>
public sealed class PreferencePathException : IOException
{
    public PreferencePathException(string path, string what)
        : base($"'{path}' is {what}, not a regular file, so it cannot hold preferences.")
    {
        Path = path;
    }

    /// <summary>The refused path.</summary>
    public string Path { get; }
}
