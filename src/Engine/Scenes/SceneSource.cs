namespace Engine.Scenes;

/// <summary>Where a scene's objects come from: a content file or code. One entry of the build list.</summary>
public abstract class SceneSource
{
    protected SceneSource(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>Creates the scene's objects in <paramref name="scene"/>, which is not yet live.</summary>
    public abstract void Build(Scene scene);
}
