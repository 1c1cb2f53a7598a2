using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Content.Audio;
using Content.Models;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

namespace Content;

/// <summary>Opens the game's content files for a world: types, built-in resources and the build list.</summary>
public static class GameContent
{
    public const string BuildListPath = "build";

    /// <summary>Built-in meshes go by "meshes/" and their name: "meshes/Cube", "meshes/Capsule" and so on.</summary>
    public const string MeshPrefix = "meshes/";

    /// <summary>Fonts go by "fonts/" and the name the renderer knows: "fonts/Default", "fonts/Icons".</summary>
    public const string FontPrefix = "fonts/";

    private static readonly string[] MeshNames = { "Cube", "Sphere", "Capsule", "Cylinder", "Plane", "Quad" };
    private static readonly UIFont IconFont = new("Icons");

    /// <summary>The content folder copied next to the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static TypeRegistry CreateTypes()
    {
        var types = new TypeRegistry();
        // The game's assembly holds the framework and game components the files name; content holds data
        // and the code that builds it, with the few components whose only job is building (a character's
        // rig from its look).
        types.Register(typeof(GameAssemblyMarker).Assembly);
        types.Register(typeof(GameContent).Assembly);
        return types;
    }

    /// <summary>The resources made in code that content files name: meshes, fonts, icon sprites, materials, animation graphs, character looks and sounds.</summary>
    public static ResourceRegistry CreateResources()
    {
        var resources = new ResourceRegistry();
        foreach (var name in MeshNames) resources.Register(MeshPrefix + name, BuiltinMeshes.Find(name)!);
        resources.Register(FontPrefix + UIFont.DefaultName, UIFont.Default);
        resources.Register(FontPrefix + IconFont.Name, IconFont);
        HumanoidGraphs.Register(resources);
        HumanoidLook.Register(resources);
        Palette.Register(resources);
        ShapeSprites.Register(resources);
        Icons.Register(resources);
        GameSoundClips.Register(resources);
        return resources;
    }

    /// <summary>
    /// A library over <paramref name="root"/> (the default content folder when null) with the build list
    /// loaded and every scene file in it checked, so a broken level is found at launch rather than when
    /// play reaches it (a <see cref="ContentException"/>). The library is bound in the world's root
    /// container, so components can be given it. The world's physics gets the game's layer matrix
    /// (<see cref="GameLayers"/>).
    /// </summary>
    public static ContentLibrary Open(World world, string? root = null) => Open(world, root, checkBuildList: true);

    /// <summary>
    /// <see cref="Open(World, string?)"/>, with the check of the build list's scenes left out when
    /// <paramref name="checkBuildList"/> is false: for content whose <see cref="Fingerprint"/> has passed
    /// the check before. Its templates and assets then load when a scene first needs them.
    /// </summary>
    public static ContentLibrary Open(World world, string? root, bool checkBuildList)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameLayers.Configure(world.Physics);
        var library = new ContentLibrary(world, root ?? DefaultRoot, CreateTypes(), CreateResources());
        library.LoadBuildList(BuildListPath, world.Scenes);
        if (checkBuildList) library.CheckBuildList(world.Scenes);
        world.RootContainer.BindInstance(library);
        return library;
    }

    /// <summary>
    /// A digest of everything the check of the build list depends on: every file under
    /// <paramref name="root"/> (the default content folder when null), by path and bytes, and the code
    /// that reads them (the engine, game and content assemblies, and the runtime). Equal digests get
    /// the same verdict, so a host may remember the ones that passed.
    /// </summary>
    public static string Fingerprint(string? root = null)
    {
        string folder = Path.GetFullPath(root ?? DefaultRoot);
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(GameAssemblyMarker).Assembly, typeof(GameContent).Assembly })
            hash.AppendData(assembly.ManifestModule.ModuleVersionId.ToByteArray());
        hash.AppendData(Encoding.UTF8.GetBytes(Environment.Version.ToString()));
        Span<byte> length = stackalloc byte[sizeof(long)];
        foreach (var file in files)
        {
            var name = Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, file).Replace('\\', '/'));
            var bytes = File.ReadAllBytes(file);
            // Lengths first, so no two different sets of names and bytes run together into the same stream.
            BinaryPrimitives.WriteInt64LittleEndian(length, name.Length);
            hash.AppendData(length);
            hash.AppendData(name);
            BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}
