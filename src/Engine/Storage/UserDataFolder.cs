namespace Engine.Storage;

/// <summary>
/// Finds the per-user folder an application keeps its files in, following each desktop's convention. The
/// host names the application; the engine knows no game's name.
/// </summary>
internal static class UserDataFolder
{
    private static readonly char[] Separators = { '/', '\\' };

    internal enum HostOs
    {
        Linux,
        Windows,
        MacOS,
    }

    internal static HostOs Current =>
        OperatingSystem.IsWindows() ? HostOs.Windows
        : OperatingSystem.IsMacOS() ? HostOs.MacOS
        : HostOs.Linux; // other Unix desktops follow the XDG layout too

    /// <summary>The folder of the application named <paramref name="applicationName"/> for the running process.</summary>
    internal static string Resolve(string applicationName) =>
        Resolve(Current, applicationName, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>
    /// The application's folder on <paramref name="os"/>, reading the environment and well-known folders
    /// only through the given functions so tests need not touch the real ones.
    /// </summary>
    internal static string Resolve(
        HostOs os,
        string applicationName,
        Func<string, string?> getEnv,
        Func<Environment.SpecialFolder, string> getFolder)
    {
        CheckName(applicationName);
        string root = os switch
        {
            HostOs.Windows => Required(getFolder(Environment.SpecialFolder.ApplicationData), "%APPDATA%"),
            HostOs.MacOS => Path.Combine(Home(getEnv, getFolder), "Library", "Application Support"),
            _ => XdgDataHome(getEnv, getFolder),
        };
        return Path.Combine(root, applicationName);
    }

    /// <summary>
    /// The name becomes one folder inside the user's data folder, so it must be exactly one plain folder
    /// name: nothing that climbs out ("..") or reaches elsewhere (a separator, a rooted path).
    /// </summary>
    private static void CheckName(string applicationName)
    {
        ArgumentNullException.ThrowIfNull(applicationName);
        // Both separators on every system, so a name that works here also means one folder elsewhere.
        bool plain = !string.IsNullOrWhiteSpace(applicationName)
            && applicationName is not ("." or "..")
            && applicationName.IndexOfAny(Separators) < 0
            && applicationName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
        if (!plain)
            throw new ArgumentException($"'{applicationName}' is not a folder name an application's data can live in.", nameof(applicationName));
    }

    private static string XdgDataHome(Func<string, string?> getEnv, Func<Environment.SpecialFolder, string> getFolder)
    {
        // The XDG rules say a relative value is invalid and must be ignored, not resolved.
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        return Path.Combine(Home(getEnv, getFolder), ".local", "share");
    }

    private static string Home(Func<string, string?> getEnv, Func<Environment.SpecialFolder, string> getFolder)
    {
        string? home = getEnv("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = getFolder(Environment.SpecialFolder.UserProfile);
        }

        return Required(home, "the home folder");
    }

    private static string Required(string? folder, string what) =>
        string.IsNullOrEmpty(folder)
            ? throw new InvalidOperationException($"Cannot find the user data folder: {what} is not known.")
            : folder;
}
