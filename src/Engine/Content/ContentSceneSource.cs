using Engine.Scenes;

namespace Engine.Content;

/// <summary>A build-list entry whose objects come from a scene file.</summary>
public sealed class ContentSceneSource : SceneSource
{
    internal ContentSceneSource(string name, string contentPath, ContentLibrary library) : base(name)
    {
        ContentPath = contentPath;
        Library = library;
    }

    /// <summary>The scene file, as a content path ("scenes/Main").</summary>
    public string ContentPath { get; }

    public ContentLibrary Library { get; }

    public override void Build(Scene scene) => Library.BuildScene(ContentPath, scene);
}
