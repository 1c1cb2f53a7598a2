using Engine;
using Engine.Content;
using Zestra.Assistance;

/// <summary>
/// Names one slot of a skin. Tags are equal exactly when their ids are, and the id is the stable hash
/// of the name (<see cref="NameId"/>), so a tag stored in content or in a saved skin equals the tag of
/// the same name made in code, whatever kind either records.
/// </summary>
public struct SkinTag : IEquatable<SkinTag>
{
    public enum SkinTagType
    {
        Undefined = 0,
        Color = 1,
        Gradient = 2,
        Sprite = 3,
    }

    public const string NOT_SET_SKIN_TAG_NAME = "NotSet";

    [Authored] private string? name;
    [Authored] private int id;
    [Authored] private SkinTagType skinTagType;

    public static readonly SkinTag Button = new("Button", SkinTagType.Undefined);
    public static readonly SkinTag ButtonText = new("ButtonText", SkinTagType.Undefined);
    public static readonly SkinTag SliderBackground = new("SliderBackground", SkinTagType.Undefined);
    public static readonly SkinTag SliderFill = new("SliderFill", SkinTagType.Undefined);
    public static readonly SkinTag Text = new("Text", SkinTagType.Undefined);
    public static readonly SkinTag SliderRace = new("SliderRace", SkinTagType.Undefined);
    public static readonly SkinTag GradientBackground = new("GradientBackground", SkinTagType.Undefined);
    public static readonly SkinTag NotSet = new(NOT_SET_SKIN_TAG_NAME, SkinTagType.Undefined);
    public static readonly SkinTag NotSetColor = new(NOT_SET_SKIN_TAG_NAME, SkinTagType.Color);
    public static readonly SkinTag NotSetGradient = new(NOT_SET_SKIN_TAG_NAME, SkinTagType.Gradient);
    public static readonly SkinTag NotSetSprite = new(NOT_SET_SKIN_TAG_NAME, SkinTagType.Sprite);

    public SkinTag(string name, SkinTagType skinTagType)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        id = NameId.Of(name);
        this.skinTagType = skinTagType;
    }

    public readonly string Name => name ?? string.Empty;

    public readonly int Id => id;

    public readonly SkinTagType TagType => skinTagType;

    /// <summary>Whether the tag names a slot at all: a named tag whose id is its name's hash.</summary>
    public readonly bool IsConsistent => name is not null && id == NameId.Of(name);

    public readonly bool Equals(SkinTag other) => id == other.id;

    public override readonly bool Equals(object? obj) => obj is SkinTag other && Equals(other);

    public override readonly int GetHashCode() => id;

    public static bool operator ==(SkinTag left, SkinTag right) => left.id == right.id;

    public static bool operator !=(SkinTag left, SkinTag right) => left.id != right.id;

    public override readonly string ToString() => name is null ? string.Empty : name.ToDisplayValue();

    /// <summary>
    /// Content files name a tag by its name and kind; the id, which a file need not give, is filled in
    /// here from the name. A given id that is not the name's hash is a fault of the file: the tag would
    /// silently match nothing.
    /// </summary>
    public static void Complete(ref SkinTag tag, ContentIssues issues, string field, string index = "")
    {
        if (tag.name is null)
        {
            if (tag.id != 0) issues.Report(field, $"a skin tag with the id {tag.id} has no name", index);
            return;
        }
        int hash = NameId.Of(tag.name);
        if (tag.id == 0) tag.id = hash;
        else if (tag.id != hash) issues.Report(field, $"the skin tag '{tag.name}' has the id {tag.id}, but its name hashes to {hash}", index);
    }
}
