namespace Engine.UI;

/// <summary>A font by name; the host's font metrics and renderer resolve the name to real glyphs.</summary>
public sealed record UIFont(string Name)
{
    public const string DefaultName = "Default";

    public static readonly UIFont Default = new(DefaultName);

    public override string ToString() => Name;
}
