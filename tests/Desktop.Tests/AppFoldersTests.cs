/*
 * Checks that the preferences file and the cache folder have the expected names and rooted paths.
 */
namespace Desktop.Tests;

public class AppFoldersTests
{
    /// <summary>Players' progress and the caches stay where earlier builds of the game put them.</summary>
    [Fact]
    public void PreferencesAndCachesLiveInTheGamesOwnFolders()
    {
        Assert.Equal(Path.Combine("ZestraArena", "prefs.json"), Tail(AppFolders.PreferencesPath(), 2));
        Assert.Equal("ZestraArena", Path.GetFileName(AppFolders.Cache()));
        Assert.True(Path.IsPathRooted(AppFolders.PreferencesPath()));
        Assert.True(Path.IsPathRooted(AppFolders.Cache()));
    }

    /// <summary>
    /// Keeps the last parts of a path, so a test need not know the user's own folders: two parts of
    /// /a/b/prefs.json give b/prefs.json.
    /// </summary>
    private static string Tail(string path, int parts)
    {
        string tail = Path.GetFileName(path);
        for (int i = 1; i < parts; i++)
        {
            path = Path.GetDirectoryName(path)!;
            tail = Path.Combine(Path.GetFileName(path), tail);
        }
        return tail;
    }
}
