using Engine.Content;

namespace Zestra.Core;

/// <summary>
/// The project's skin tags: all of them, and those of each kind, in the order skins keep their values.
/// Each typed container starts with the not-set tag of its kind, the slot skins keep no value for.
/// </summary>
public class SkinsTagManager : Asset, IValidatedContent
{
    [Authored] private SkinsTagsContainer allSkinTagsContainer = new();
    [Authored] private SkinsTagsContainer colorSkinTagsContainer = new();
    [Authored] private SkinsTagsContainer gradientSkinTagsContainer = new();
    [Authored] private SkinsTagsContainer spriteSkinTagsContainer = new();

    public SkinsTagsContainer AllSkinTagsContainer => allSkinTagsContainer;
    public SkinsTagsContainer ColorSkinTagsContainer => colorSkinTagsContainer;
    public SkinsTagsContainer GradientSkinTagsContainer => gradientSkinTagsContainer;
    public SkinsTagsContainer SpriteSkinTagsContainer => spriteSkinTagsContainer;

    public void Validate(ContentIssues issues)
    {
        allSkinTagsContainer.Complete(issues, nameof(allSkinTagsContainer));
        CheckTyped(issues, colorSkinTagsContainer, nameof(colorSkinTagsContainer), SkinTag.SkinTagType.Color);
        CheckTyped(issues, gradientSkinTagsContainer, nameof(gradientSkinTagsContainer), SkinTag.SkinTagType.Gradient);
        CheckTyped(issues, spriteSkinTagsContainer, nameof(spriteSkinTagsContainer), SkinTag.SkinTagType.Sprite);
    }

    private void CheckTyped(ContentIssues issues, SkinsTagsContainer container, string field, SkinTag.SkinTagType kind)
    {
        container.Complete(issues, field);
        // Skins keep no value for entry 0, so a real tag there would have no colour in any skin.
        if (container.Count > 0 && container[0] != SkinTag.NotSet)
            issues.Report(field, $"entry 0 must be the not-set tag \"{SkinTag.NOT_SET_SKIN_TAG_NAME}\", found '{container[0].Name}'", ".skinTags[0]");
        for (int i = 1; i < container.Count; i++)
        {
            var tag = container[i];
            if (tag.TagType != kind)
                issues.Report(field, $"the tag '{tag.Name}' is a {tag.TagType} tag in the {kind} tags", $".skinTags[{i}]");
            if (!allSkinTagsContainer.Contains(tag))
                issues.Report(field, $"the tag '{tag.Name}' is not among all the tags", $".skinTags[{i}]");
        }
    }
}
