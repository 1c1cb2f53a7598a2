using Content;
using Engine;
using Engine.Content;
using Engine.Storage;

namespace Desktop;

/// <summary>How both runners bring the game up in a new world.</summary>
internal static class GameStart
{
    /// <summary>Debug builds (what <c>dotnet run</c> makes) are development builds: their test-only controls are live.</summary>
#if DEBUG
    public const bool DevelopmentBuild = true;
#else
    public const bool DevelopmentBuild = false;
#endif

    /// <summary>
    /// A world as both runners make it: the options' preferences and seed, the given log, the icon sprites.
    /// The game's class-wide state is reset first, so the world starts as a fresh process would.
    /// </summary>
    public static World CreateWorld(DesktopOptions options, Log log)
    {
        Zestra.Core.GameStatics.Reset();
        var world = new World(new WorldOptions
        {
            // A path the player gave must be right; the default one falls back to memory with a warning.
            Prefs = options.PrefsPath is { } path
                ? new PreferenceStore(path, log)
                : PreferenceStore.OpenOrKeepInMemory(AppFolders.PreferencesPath(), log),
            Seed = options.Seed,
            Log = log,
            DevelopmentBuild = DevelopmentBuild,
        });
        Icons.Register(world.Render.Sprites);
        return world;
    }

    /// <summary>
    /// Opens the game content, which checks every scene of the build list (a fault is a
    /// <see cref="ContentException"/>) unless <see cref="ContentCheckStamp"/> knows it passed, and starts the named scene, or the first of the build list. A name
    /// the build list lacks is a <see cref="FormatException"/> that lists the names it has.
    /// </summary>
    public static void OpenContent(World world, DesktopOptions options)
    {
        // Content that passed the check before, byte for byte and with the same code, passes again.
        string? stamps = ContentCheckStamp.Folder;
        string? fingerprint = stamps is null ? null : GameContent.Fingerprint();
        bool passed = fingerprint is not null && ContentCheckStamp.Matches(stamps!, fingerprint);
        GameContent.Open(world, root: null, checkBuildList: !passed);
        if (fingerprint is not null && !passed) ContentCheckStamp.Record(stamps!, fingerprint);
        var scenes = world.Scenes.BuildList;
        if (options.SceneName is { } name)
        {
            bool known = false;
            for (int i = 0; i < scenes.Count && !known; i++) known = scenes[i].Name == name;
            if (!known)
            {
                string names = scenes.Count == 0 ? "it is empty" : "it has " + string.Join(", ", scenes.Select(s => s.Name));
                throw new FormatException($"Option --scene: no scene named '{name}' is in the build list; {names}.");
            }
            world.Scenes.LoadAsync(name, additive: false);
            return;
        }
        if (scenes.Count > 0) world.Scenes.LoadAsync(0, additive: false);
    }

    /// <summary>The content fault behind <paramref name="error"/> (itself or an inner exception), or null.</summary>
    public static ContentException? ContentFault(Exception error)
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
            if (e is ContentException fault) return fault;
        return null;
    }

    public static string Scenes(World world) =>
        world.Scenes.BuildList.Count == 0 ? "no scenes in the build list" : $"{world.Scenes.BuildList.Count} scenes in the build list";
}
