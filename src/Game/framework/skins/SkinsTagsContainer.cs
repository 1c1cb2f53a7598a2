using Engine.Content;

namespace Zestra.Core;

/// <summary>
/// The tags of one kind in their editor order. In a tag manager's typed containers entry 0 is the
/// not-set slot of that kind, and a tag the container lacks is found at 0, so it reads as not set.
/// </summary>
public class SkinsTagsContainer
{
    public const int DEFAULT_SKIN_TAGS_CAPACITY = 32;

    [Authored] private List<SkinTag> skinTags = new(DEFAULT_SKIN_TAGS_CAPACITY);

    /// <summary>A copy of the tags, in order.</summary>
    public SkinTag[] SkinTags => skinTags.ToArray();

    public int Count => skinTags.Count;

    public SkinTag this[int index] => skinTags[index];

    public void Add(SkinTag skinTag, bool preventAdditionOfDuplicateTags)
    {
        if (preventAdditionOfDuplicateTags && Contains(skinTag)) return;
        skinTags.Add(skinTag);
    }

    /// <summary>Position of the first equal tag; 0, the not-set slot, when there is none.</summary>
    public int FindIndex(SkinTag skinTag)
    {
        int index = IndexOf(skinTag);
        return index < 0 ? 0 : index;
    }

    public bool Contains(SkinTag skinTag) => IndexOf(skinTag) >= 0;

    public bool Remove(SkinTag skinTag)
    {
        int index = IndexOf(skinTag);
        if (index < 0) return false;
        skinTags.RemoveAt(index);
        return true;
    }

    public void Clear() => skinTags.Clear();

    internal void Complete(ContentIssues issues, string field)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(skinTags);
        for (int i = 0; i < span.Length; i++)
            SkinTag.Complete(ref span[i], issues, field, $".skinTags[{i}]");
    }

    private int IndexOf(SkinTag skinTag)
    {
        for (int i = 0; i < skinTags.Count; i++)
            if (skinTags[i] == skinTag) return i;
        return -1;
    }
}
