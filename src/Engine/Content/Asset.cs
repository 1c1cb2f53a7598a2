namespace Engine.Content;

/// <summary>
/// Base of settings assets: shared data loaded once from content and never cloned with the objects
/// that refer to it.
/// </summary>
public abstract class Asset
{
    /// <summary>Content path the asset was loaded from ("settings/EnemiesSettings"), or null when made in code.</summary>
    public string? ContentPath { get; internal set; }

    public string Name { get; set; } = "";

    public override string ToString() => ContentPath ?? (Name.Length > 0 ? Name : GetType().Name);
}
