namespace Content.Tests;

/// <summary>A copy of the game's content folder in a temporary folder, for tests that write content files.</summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "zestra-content", Guid.NewGuid().ToString("N"));
        string source = GameContent.DefaultRoot;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    /// <summary>The file of a content path relative to the root ("scenes/Main.json").</summary>
    public string PathOf(string relative) => Path.Combine(Root, relative);

    public byte[] Read(string relative) => File.ReadAllBytes(PathOf(relative));

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
