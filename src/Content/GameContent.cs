using Engine;
using Engine.Content;

namespace Content;

/// <summary>Opens the game's content files for a world: types, built-in resources and the build list.</summary>
public static class GameContent
{
    public const string BuildListPath = "build";

    /// <summary>The content folder copied next to the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static TypeRegistry CreateTypes()
    {
        var types = new TypeRegistry();
        // The game's assembly holds the framework and game components the files name.
        types.Register(typeof(GameAssemblyMarker).Assembly);
        return types;
    }

    public static ResourceRegistry CreateResources() => new();

    /// <summary>A library over <paramref name="root"/> (the default content folder when null) with the build list loaded.</summary>
    public static ContentLibrary Open(World world, string? root = null)
    {
        var library = new ContentLibrary(world, root ?? DefaultRoot, CreateTypes(), CreateResources());
        library.LoadBuildList(BuildListPath, world.Scenes);
        return library;
    }
}
