using Engine;
using Engine.Content;
using Engine.Scenes;

namespace Game.Tests.UI;

/// <summary>
/// Writes a template (and the assets it names) to a content folder of its own and reads it back with a
/// fresh library of the game's types, the way authored scenes will reach these components.
/// </summary>
internal sealed class ContentRoundTrip : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zestra-content-tests", Guid.NewGuid().ToString("N"));

    public ContentRoundTrip(World world)
    {
        World = world;
        Directory.CreateDirectory(_folder);
        Writer = Open();
    }

    public World World { get; }
    public ContentLibrary Writer { get; }

    public void SaveAsset(Asset asset, string path) => Writer.SaveAsset(asset, path);

    /// <summary>Saves <paramref name="root"/> under <paramref name="path"/> and loads it with a new library.</summary>
    public SceneObject RoundTrip(SceneObject root, string path)
    {
        Writer.SaveTemplate(root, path);
        return Open().LoadTemplate(path);
    }

    public string Text(string path) => File.ReadAllText(Path.Combine(_folder, path + ".json"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private ContentLibrary Open() =>
        new(World, _folder, global::Content.GameContent.CreateTypes(), global::Content.GameContent.CreateResources());
}
