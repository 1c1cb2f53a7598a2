namespace Content.Models;

/// <summary>What a <see cref="HumanoidRig"/> wears on its head, in the look's accent colour.</summary>
public enum HumanoidHeadwear
{
    None,
    /// <summary>A round cap with a brim over the eyes; the brim shows the facing from above.</summary>
    Cap,
    /// <summary>A dome of hair over the top and back of the head.</summary>
    Hair,
}
