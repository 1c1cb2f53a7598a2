using Engine;
using Engine.Content;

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

    /// <summary>Scales the whole model (its root's local scale), so kinds differ in size at a glance; 1 is about 1.8 m.</summary>
    public float Stature { get; init; } = 1f;

    /// <summary>A pack on the back in a darker shade of the accent: from above and behind it marks the player's silhouette.</summary>
    public bool Backpack { get; init; }

    /// <summary>
    /// Dress the model in <see cref="Engine.Rendering.SkinnedMeshRenderer"/>s instead of mesh renderers,
    /// for code that finds, hides or recolours a character's skinned meshes (enemies do).
    /// </summary>
    public bool SkinnedParts { get; init; }

    /// <summary>Names under which <see cref="Register"/> offers the looks to content files.</summary>
    public const string PlayerResource = "looks/Player";
    public const string WalkerResource = "looks/Walker";
    public const string RunnerResource = "looks/Runner";
    public const string BruteResource = "looks/Brute";

    /// <summary>
    /// The player: a bright blue jacket, navy trousers, an orange cap and a backpack, so from above it is
    /// the one blue figure with a brim and a pack among the crowd.
    /// </summary>
    public static HumanoidLook Player { get; } = new()
    {
        Body = new Color(0.16f, 0.56f, 1f),
        Legs = new Color(0.12f, 0.16f, 0.34f),
        Accent = new Color(1f, 0.58f, 0.1f),
        Headwear = HumanoidHeadwear.Cap,
        Backpack = true,
    };

    /// <summary>The common walker: medium build, a green shirt, pale green skin and a shock of red-brown hair.</summary>
    public static HumanoidLook Walker { get; } = new()
    {
        Body = new Color(0.42f, 0.74f, 0.3f),
        Skin = new Color(0.7f, 0.88f, 0.56f),
        Accent = new Color(0.66f, 0.26f, 0.2f),
        Headwear = HumanoidHeadwear.Hair,
        Bulk = 1.1f,
        SkinnedParts = true,
    };

    /// <summary>The basic enemy, the same as <see cref="Walker"/>.</summary>
    public static HumanoidLook Enemy => Walker;

    /// <summary>The fast light one: small and thin, a yellow shirt, orange trousers and hair.</summary>
    public static HumanoidLook Runner { get; } = new()
    {
        Body = new Color(1f, 0.8f, 0.12f),
        Legs = new Color(0.95f, 0.45f, 0.08f),
        Skin = new Color(0.86f, 0.9f, 0.56f),
        Accent = new Color(0.93f, 0.36f, 0.06f),
        Headwear = HumanoidHeadwear.Hair,
        Bulk = 0.78f,
        HeadSize = 0.95f,
        Stature = 0.82f,
        SkinnedParts = true,
    };

    /// <summary>The slow heavy one: big and broad, a dark purple shirt, dark red trousers, bald and grey-violet.</summary>
    public static HumanoidLook Brute { get; } = new()
    {
        Body = new Color(0.4f, 0.14f, 0.5f),
        Legs = new Color(0.42f, 0.08f, 0.12f),
        Skin = new Color(0.6f, 0.52f, 0.68f),
        Accent = new Color(0.5f, 0.08f, 0.12f),
        Headwear = HumanoidHeadwear.None,
        Bulk = 1.5f,
        HeadSize = 0.9f,
        Stature = 1.3f,
        SkinnedParts = true,
    };

    /// <summary>Offers the looks to content files as built-in resources (for <see cref="HumanoidModel"/>'s look).</summary>
    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(PlayerResource, Player);
        resources.Register(WalkerResource, Walker);
        resources.Register(RunnerResource, Runner);
        resources.Register(BruteResource, Brute);
    }

    /// <summary>Throws when a proportion is not a positive, finite number.</summary>
    public void Validate()
    {
        if (!(Bulk > 0f) || !float.IsFinite(Bulk)) throw new ArgumentOutOfRangeException(nameof(Bulk), Bulk, "The bulk is a positive factor.");
        if (!(HeadSize > 0f) || !float.IsFinite(HeadSize)) throw new ArgumentOutOfRangeException(nameof(HeadSize), HeadSize, "The head size is a positive factor.");
        if (!(Stature > 0f) || !float.IsFinite(Stature)) throw new ArgumentOutOfRangeException(nameof(Stature), Stature, "The stature is a positive factor.");
        if (!Enum.IsDefined(Headwear)) throw new ArgumentOutOfRangeException(nameof(Headwear), Headwear, null);
    }
}
