namespace Content.Arenas;

/// <summary>
/// The skin tags (settings/SkinsTagManager) the arena builder themes the level with: the fog, the sun,
/// the floor, the land beyond the walls and the shade along them, and the drifting motes. The props'
/// templates carry their own setters (walls, obstacles, rocks, pillars, trees, patches).
/// </summary>
public static class SkinTags
{
    public const string Fog = "Fog";
    public const string Sun = "Sun";
    public const string Ground = "Ground";
    public const string Land = "Land";
    public const string WallShade = "WallShade";
    public const string Motes = "Motes";
}
