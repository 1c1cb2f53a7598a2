using Engine.Content;
using Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>A world and a content library over a temporary folder that is deleted afterwards.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "zestra-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Types = new TypeRegistry();
        foreach (var type in ContentTestTypes.All) Types.Register(type);
        Resources = new ResourceRegistry();
        Resources.Register("shapes/Cube", Cube);
        Resources.Register("shapes/Ball", Ball);
        Test = new TestWorld();
        Library = new ContentLibrary(World, Root, Types, Resources);
    }

    public string Root { get; }
    public TestWorld Test { get; }
    public World World => Test.World;
    public TypeRegistry Types { get; }
    public ResourceRegistry Resources { get; }
    public ContentLibrary Library { get; }
    public Shape Cube { get; } = new("Cube");
    public Shape Ball { get; } = new("Ball");

    /// <summary>A second library over the same folder: nothing cached, nothing remembered from loading.</summary>
    public ContentLibrary FreshLibrary() => new(World, Root, Types, Resources);

    public void Write(string path, string json)
    {
        var full = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    public string Read(string path) => File.ReadAllText(Path.Combine(Root, path + ".json"));

    /// <summary>A scene that is not live yet, as the scene manager hands one to a scene source.</summary>
    public Scene NewScene(string name = "Test") => new(World, name, -1);

    public Scene Build(string path, ContentLibrary? library = null)
    {
        var scene = NewScene(path);
        (library ?? Library).BuildScene(path, scene);
        return scene;
    }

    public ContentException BuildFails(string path)
    {
        var scene = NewScene(path);
        return Assert.Throws<ContentException>(() => Library.BuildScene(path, scene));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
