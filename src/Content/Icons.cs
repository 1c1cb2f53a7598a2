using Engine.Content;
using Engine.Rendering;

namespace Content;

/// <summary>
/// Icons of the bundled icon font (assets/fonts/fontawesome-webfont.ttf, version 4.7) as sprites content
/// files can name: <c>{"resource": "sprites/Icons/coins"}</c>. Each sprite is called <c>Icons/NAME</c> and
/// cut from the texture <see cref="TextureName"/>, which the renderer draws from its icon atlas; the table is
/// the one the desktop renderer resolves names and builds its icon atlas with.
/// <para>The font has no skull and no coins: "skull" shows the frowning face and "coins" the stack of
/// discs, which read the same way at HUD sizes.</para>
/// </summary>
public static class Icons
{
    /// <summary>Texture name that marks a sprite as an icon.</summary>
    public const string TextureName = "Icons";

    /// <summary>Sprite names start with this; resource names add <see cref="ResourcePrefix"/> before it.</summary>
    public const string SpritePrefix = "Icons/";

    public const string ResourcePrefix = "sprites/";

    /// <summary>Nominal size of an icon sprite in pixels (icons are drawn from a distance field at any size).</summary>
    public const float NominalSize = 64f;

    private static readonly (string Name, int Codepoint)[] Table =
    {
        // Player and combat.
        ("heart", 0xF004), ("heart-o", 0xF08A), ("heartbeat", 0xF21E), ("medkit", 0xF0FA),
        ("shield", 0xF132), ("bolt", 0xF0E7), ("crosshairs", 0xF05B), ("bullseye", 0xF140),
        ("skull", 0xF119), ("bomb", 0xF1E2), ("fire", 0xF06D), ("rocket", 0xF135),
        ("magnet", 0xF076), ("flask", 0xF0C3), ("tint", 0xF043), ("snowflake", 0xF2DC),
        ("tachometer", 0xF0E4), ("level-up", 0xF148), ("user", 0xF007), ("paw", 0xF1B0),
        ("bug", 0xF188), ("cube", 0xF1B2), ("leaf", 0xF06C), ("eye", 0xF06E),
        // Rewards.
        ("coins", 0xF1C0), ("coin", 0xF111), ("money", 0xF0D6), ("usd", 0xF155),
        ("star", 0xF005), ("star-o", 0xF006), ("trophy", 0xF091), ("diamond", 0xF219),
        ("gift", 0xF06B), ("certificate", 0xF0A3), ("flag", 0xF024), ("thumbs-up", 0xF164),
        // Flow and menus.
        ("pause", 0xF04C), ("play", 0xF04B), ("stop", 0xF04D), ("forward", 0xF04E),
        ("fast-forward", 0xF050), ("redo", 0xF01E), ("undo", 0xF0E2), ("refresh", 0xF021),
        ("gear", 0xF013), ("gears", 0xF085), ("home", 0xF015), ("bars", 0xF0C9),
        ("close", 0xF00D), ("check", 0xF00C), ("plus", 0xF067), ("minus", 0xF068),
        ("lock", 0xF023), ("unlock", 0xF09C), ("shopping-cart", 0xF07A), ("bell", 0xF0F3),
        ("clock", 0xF017), ("hourglass", 0xF254), ("info", 0xF05A), ("question", 0xF059),
        ("warning", 0xF071), ("sign-out", 0xF08B), ("expand", 0xF065), ("gamepad", 0xF11B),
        ("hand-pointer", 0xF25A), ("volume-up", 0xF028), ("volume-off", 0xF026), ("music", 0xF001),
        ("sun", 0xF185), ("moon", 0xF186), ("circle", 0xF111),
        ("arrow-up", 0xF062), ("arrow-down", 0xF063), ("arrow-left", 0xF060), ("arrow-right", 0xF061),
        ("chevron-up", 0xF077), ("chevron-down", 0xF078), ("chevron-left", 0xF053), ("chevron-right", 0xF054),
    };

    private static readonly Dictionary<string, int> ByName = BuildIndex();

    public static int Count => Table.Length;

    /// <summary>Every icon name, in table order.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var (name, _) in Table) yield return name;
        }
    }

    /// <summary>The codepoint of an icon by name, with or without the <see cref="SpritePrefix"/>.</summary>
    public static bool TryGetCodepoint(string name, out int codepoint)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ByName.TryGetValue(name, out codepoint);
    }

    /// <summary>Every distinct codepoint the table uses, for building the icon atlas.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        foreach (var (_, codepoint) in Table) set.Add(codepoint);
        return set.ToArray();
    }

    /// <summary>The sprite that shows an icon; an unknown name is an error that names it.</summary>
    public static Sprite CreateSprite(string name)
    {
        if (!TryGetCodepoint(name, out _)) throw new KeyNotFoundException($"No icon named '{name}'.");
        string bare = name.StartsWith(SpritePrefix, StringComparison.Ordinal) ? name[SpritePrefix.Length..] : name;
        return new Sprite(SpritePrefix + bare, TextureName, new PixelRect(0f, 0f, NominalSize, NominalSize));
    }

    /// <summary>Registers one <c>sprites/Icons/NAME</c> sprite per icon.</summary>
    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var (name, _) in Table) resources.Register(ResourcePrefix + SpritePrefix + name, CreateSprite(name));
    }

    /// <summary>Adds an <c>Icons/NAME</c> sprite for every icon to <paramref name="sprites"/> (existing ones of those names are replaced).</summary>
    public static void Register(SpriteLibrary sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        foreach (var (name, _) in Table) sprites.Add(CreateSprite(name));
    }

    private static Dictionary<string, int> BuildIndex()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, codepoint) in Table)
        {
            if (!index.TryAdd(name, codepoint)) throw new InvalidOperationException($"The icon '{name}' is listed twice.");
            index.Add(SpritePrefix + name, codepoint);
        }
        return index;
    }
}
