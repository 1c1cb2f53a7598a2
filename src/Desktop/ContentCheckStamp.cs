namespace Desktop;

/// <summary>
/// Remembers the content that passed the launch check: the <see cref="Content.GameContent.Fingerprint"/>
/// of the last content that did, in a file of the cache folder. Content (or code) that differs in a
/// byte has another fingerprint and is checked again; a missing or unreadable file only means a check.
/// Only the program itself remembers; runners made in tests always check.
/// </summary>
internal static class ContentCheckStamp
{
    public const string FileName = "content-checked";

    /// <summary>The folder the program keeps its stamp in; null (the default) checks at every start.</summary>
    public static string? Folder { get; private set; }

    public static void Enable(string folder) => Folder = folder;

    /// <summary>Whether <paramref name="fingerprint"/> is the one that last passed.</summary>
    public static bool Matches(string folder, string fingerprint)
    {
        try
        {
            string path = Path.Combine(folder, FileName);
            return File.Exists(path) && File.ReadAllText(path).Trim() == fingerprint;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Notes <paramref name="fingerprint"/> as passed; a folder that cannot be written leaves the next start to check.</summary>
    public static void Record(string folder, string fingerprint)
    {
        string path = Path.Combine(folder, FileName);
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, fingerprint);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The stamp is only a shortcut; a half-written one is never read, as it is never renamed.
            if (File.Exists(temp)) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system to clear with the rest of the cache.
        }
    }
}
