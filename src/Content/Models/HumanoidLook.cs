using Engine;

namespace Content.Models;

/// <summary>
/// How a <see cref="HumanoidRig"/> is dressed: three colours and a few proportions. The bones are the
/// same for every look, so every clip and graph fits every look.
/// </summary>
public sealed record HumanoidLook
{
    /// <summary>Shirt: chest, belly, shoulders and upper arms; the trousers are a darker shade of it unless <see cref="Legs"/> says otherwise.</summary>
    public Color Body { get; init; } = new(0.22f, 0.56f, 0.96f);

    /// <summary>Head, neck, forearms and hands.</summary>
    public Color Skin { get; init; } = new(1f, 0.8f, 0.64f);

    /// <summary>Headwear (cap or hair) and shoes, the parts that show most from above and behind; the shoes are a darker shade of it.</summary>
    public Color Accent { get; init; } = new(1f, 0.62f, 0.12f);

    /// <summary>Trousers; null for a darker shade of <see cref="Body"/>.</summary>
    public Color? Legs { get; init; }

    /// <summary>The colour the trousers are drawn in.</summary>
    public Color LegsColor => Legs ?? new Color(Body.R * 0.45f, Body.G * 0.45f, Body.B * 0.45f, Body.A);

    public HumanoidHeadwear Headwear { get; init; } = HumanoidHeadwear.Cap;

    /// <summary>Widens the body and limbs (not the head) so kinds on one skeleton differ in build; 1 is the standard build.</summary>
    public float Bulk { get; init; } = 1f;

    /// <summary>Scales the head; bigger heads read friendlier from far above.</summary>
    public float HeadSize { get; init; } = 1f;

    /// <summary>
    /// Dress the model in <see cref="Engine.Rendering.SkinnedMeshRenderer"/>s instead of mesh renderers,
    /// for code that finds, hides or recolours a character's skinned meshes (enemies do).
    /// </summary>
    public bool SkinnedParts { get; init; }

    /// <summary>The player: a blue shirt, navy trousers and an orange cap.</summary>
    public static HumanoidLook Player { get; } = new();

    /// <summary>The basic enemy: a green shirt, pale green skin and a shock of red-brown hair.</summary>
    public static HumanoidLook Enemy { get; } = new()
    {
        Body = new Color(0.42f, 0.74f, 0.3f),
        Skin = new Color(0.7f, 0.88f, 0.56f),
        Accent = new Color(0.66f, 0.26f, 0.2f),
        Headwear = HumanoidHeadwear.Hair,
        Bulk = 1.1f,
        SkinnedParts = true,
    };

    /// <summary>Throws when a proportion is not a positive, finite number.</summary>
    public void Validate()
    {
        if (!(Bulk > 0f) || !float.IsFinite(Bulk)) throw new ArgumentOutOfRangeException(nameof(Bulk), Bulk, "The bulk is a positive factor.");
        if (!(HeadSize > 0f) || !float.IsFinite(HeadSize)) throw new ArgumentOutOfRangeException(nameof(HeadSize), HeadSize, "The head size is a positive factor.");
        if (!Enum.IsDefined(Headwear)) throw new ArgumentOutOfRangeException(nameof(Headwear), Headwear, null);
    }
}
