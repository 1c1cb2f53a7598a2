namespace Desktop;

/// <summary>
/// Compiles start-up code ahead on spare cores: each run records which methods it compiled, and the next
/// run compiles them in the background while the main thread opens the window and reads the content
/// (a profile in the cache folder; at worst, without one, start-up compiles as before).
/// </summary>
internal static class StartUpProfile
{
    public static void Start(string folder, string name)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(name + ".jitprofile");
    }
}
