using Engine.Storage;

namespace Desktop;

/// <summary>
/// Where the desktop game keeps its files. The application's name is the host's to give: the engine's
/// storage takes it as a parameter, and the caches (the UI atlas, the start-up profile) use it too.
/// </summary>
internal static class AppFolders
{
    /// <summary>
    /// The folder name in the user's data and cache folders. Players' progress lives under it, so it
    /// never changes.
    /// </summary>
    public const string ApplicationName = "ZestraArena";

    /// <summary>The preference file in the user's data folder (XDG on Linux).</summary>
    public static string PreferencesPath() => PreferenceStore.DefaultPath(ApplicationName);

    /// <summary>The game's cache folder: $XDG_CACHE_HOME (else ~/.cache), %LOCALAPPDATA%, or ~/Library/Caches.</summary>
    public static string Cache()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root;
        if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS()) root = Path.Combine(home, "Library", "Caches");
        else
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            // The XDG rules ignore a relative path.
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        }
        return Path.Combine(root, ApplicationName);
    }
}
