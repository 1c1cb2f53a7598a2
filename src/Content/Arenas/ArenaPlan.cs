using System.Numerics;

namespace Content.Arenas;

/// <summary>
/// One arena as the arena builder lays it out: a square floor walled on every side, a theme, and the
/// props on the floor. The methods that add props take the floor position (x, z) and the prop's size, and
/// work out where the template's object must stand; they return the plan so a layout reads as a list.
/// </summary>
public sealed class ArenaPlan
{
    /// <summary>Half the width of the walled floor, metres; the walls are centred on its edges.</summary>
    public const float HalfSize = 18f;

    public const float WallHeight = 1.5f;
    public const float WallThickness = 1f;

    private readonly List<ArenaProp> _patches = new();
    private readonly List<ArenaProp> _props = new();
    private readonly List<ArenaProp> _firstWave = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public ArenaPlan(string sceneName, ArenaTheme theme)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        SceneName = sceneName;
        Theme = theme ?? throw new ArgumentNullException(nameof(theme));
    }

    /// <summary>The scene's name, which is also its file's: scenes/&lt;name&gt;.json.</summary>
    public string SceneName { get; }

    public ArenaTheme Theme { get; }

    /// <summary>Ground patches, in order.</summary>
    public IReadOnlyList<ArenaProp> Patches => _patches;

    /// <summary>Obstacles, in order.</summary>
    public IReadOnlyList<ArenaProp> Props => _props;

    /// <summary>Where the player stands when the level opens, facing +Z (the far wall), on the floor (x, z).</summary>
    public Vector2 Spawn { get; init; }

    /// <summary>The enemies standing idle when the level opens, each turned to face the spawn, in order.</summary>
    public IReadOnlyList<ArenaProp> FirstWave => _firstWave;

    /// <summary>A walker of the first wave at (x, z), facing the spawn.</summary>
    public ArenaPlan Walker(float x, float z) => Enemy(ArenaTemplates.EnemyWalker, "Walker", x, z);

    /// <summary>A runner of the first wave at (x, z), facing the spawn.</summary>
    public ArenaPlan Runner(float x, float z) => Enemy(ArenaTemplates.EnemyRunner, "Runner", x, z);

    private ArenaPlan Enemy(string template, string kind, float x, float z)
    {
        var toSpawn = Spawn - new Vector2(x, z);
        float yaw = toSpawn.LengthSquared() > 0f ? MathF.Round(MathF.Atan2(toSpawn.X, toSpawn.Y) * 180f / MathF.PI) : 0f;
        if (yaw < 0f) yaw += 360f;
        _firstWave.Add(new ArenaProp(template, NextName(kind), new Vector3(x, 0f, z), yaw, Vector3.One, null));
        return this;
    }

    /// <summary>A patch of <paramref name="scale"/> times the 10 m plane, turned by <paramref name="yaw"/> degrees.</summary>
    public ArenaPlan Patch(float x, float z, float yaw, float scale)
    {
        _patches.Add(new ArenaProp(ArenaTemplates.GroundPatch, NextName("Patch"), new Vector3(x, ArenaTemplates.PatchLift, z), yaw,
            new Vector3(scale, 1f, scale), Differing(Theme.Patch, ArenaTemplates.GroundPatchMaterial)));
        return this;
    }

    /// <summary>A crate <paramref name="size"/> metres on a side, turned by <paramref name="yaw"/> degrees.</summary>
    public ArenaPlan Crate(float x, float z, float size, float yaw = 0f)
    {
        _props.Add(new ArenaProp(ArenaTemplates.Crate, NextName("Crate"), new Vector3(x, size / 2f, z), yaw,
            new Vector3(size), Differing(Theme.Crate, ArenaTemplates.CrateMaterial)));
        return this;
    }

    /// <summary>A rock <paramref name="width"/> metres across, <see cref="ArenaTemplates.RockFlatness"/> of that tall.</summary>
    public ArenaPlan Rock(float x, float z, float width)
    {
        float height = width * ArenaTemplates.RockFlatness;
        _props.Add(new ArenaProp(ArenaTemplates.Rock, NextName("Rock"), new Vector3(x, height / 2f, z), 0f,
            new Vector3(width, height, width), null));
        return this;
    }

    /// <summary>A pillar <paramref name="width"/> metres across and <paramref name="height"/> tall.</summary>
    public ArenaPlan Pillar(float x, float z, float width, float height)
    {
        _props.Add(new ArenaProp(ArenaTemplates.Pillar, NextName("Pillar"), new Vector3(x, height / 2f, z), 0f,
            new Vector3(width, height / 2f, width), Differing(Theme.Pillar, ArenaTemplates.PillarMaterial)));
        return this;
    }

    public ArenaPlan Tree(float x, float z)
    {
        _props.Add(new ArenaProp(ArenaTemplates.Tree, NextName("Tree"), new Vector3(x, 0f, z), 0f, Vector3.One, null));
        return this;
    }

    /// <summary>The grass template the arena's GrassSpawner strews over the floor.</summary>
    public string GrassTemplate { get; private set; } = ArenaTemplates.GrassTuft;

    /// <summary>The templates of the obstacle rings the GrassSpawner lays around the walls.</summary>
    public IReadOnlyList<string> RingProps { get; private set; } = new[] { ArenaTemplates.Rock };

    /// <summary>The grass and the props of the obstacle rings, which the authoring tool lays out (docs/content-format.md, Arenas).</summary>
    public ArenaPlan Dressing(string grassTemplate, params string[] ringProps)
    {
        ArgumentException.ThrowIfNullOrEmpty(grassTemplate);
        if (ringProps.Length == 0) throw new ArgumentException("An arena's rings need at least one prop.", nameof(ringProps));
        GrassTemplate = grassTemplate;
        RingProps = ringProps;
        return this;
    }

    /// <summary>The four walls, north, south, east and west, each as wide as the wall is thick.</summary>
    public IEnumerable<ArenaProp> Walls()
    {
        const float y = WallHeight / 2f;
        const float across = 2f * HalfSize + 2f * WallThickness;
        const float along = 2f * HalfSize;
        string? material = Differing(Theme.Wall, ArenaTemplates.WallMaterial);
        yield return new ArenaProp(ArenaTemplates.Wall, "Wall 0", new Vector3(0f, y, HalfSize), 0f, new Vector3(across, WallHeight, WallThickness), material);
        yield return new ArenaProp(ArenaTemplates.Wall, "Wall 1", new Vector3(0f, y, -HalfSize), 0f, new Vector3(across, WallHeight, WallThickness), material);
        yield return new ArenaProp(ArenaTemplates.Wall, "Wall 2", new Vector3(HalfSize, y, 0f), 0f, new Vector3(WallThickness, WallHeight, along), material);
        yield return new ArenaProp(ArenaTemplates.Wall, "Wall 3", new Vector3(-HalfSize, y, 0f), 0f, new Vector3(WallThickness, WallHeight, along), material);
    }

    private static string? Differing(string material, string templateMaterial) =>
        string.Equals(material, templateMaterial, StringComparison.Ordinal) ? null : material;

    private string NextName(string kind)
    {
        _counts.TryGetValue(kind, out int n);
        _counts[kind] = n + 1;
        return $"{kind} {n}";
    }
}
