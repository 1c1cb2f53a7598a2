namespace Engine.Storage;

/// <summary>Finds the per-user folder the game keeps its files in, following each desktop's convention.</summary>
internal static class UserDataFolder
{
    internal const string AppFolderName = "ZestraArena";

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

    /// <summary>The game's folder for the running process.</summary>
    internal static string Resolve() =>
        Resolve(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>
    /// The game's folder on <paramref name="os"/>, reading the environment and well-known folders only
    /// through the given functions so tests need not touch the real ones.
    /// </summary>
    internal static string Resolve(
        HostOs os,
        Func<string, string?> getEnv,
        Func<Environment.SpecialFolder, string> getFolder)
    {
        string root = os switch
        {
            HostOs.Windows => Required(getFolder(Environment.SpecialFolder.ApplicationData), "%APPDATA%"),
            HostOs.MacOS => Path.Combine(Home(getEnv, getFolder), "Library", "Application Support"),
            _ => XdgDataHome(getEnv, getFolder),
        };
        return Path.Combine(root, AppFolderName);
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
