namespace Content.Arenas;

/// <summary>
/// The prop templates arenas place (content/templates) and the material each wears unless an instance
/// overrides it. The materials here must match the files: an instance wearing the template's material
/// writes no override.
/// </summary>
public static class ArenaTemplates
{
    public const string Crate = "templates/Crate";
    public const string Rock = "templates/Rock";
    public const string Pillar = "templates/Pillar";
    public const string Tree = "templates/Tree";
    public const string Wall = "templates/Wall";
    public const string GroundPatch = "templates/GroundPatch";
    public const string GrassTuft = "templates/GrassTuft";
    public const string DryGrassTuft = "templates/DryGrassTuft";

    public const string Player = "templates/Player";
    public const string EnemyWalker = "templates/Enemy_Walker";
    public const string EnemyRunner = "templates/Enemy_Runner";

    public const string CrateMaterial = "Crate";
    public const string RockMaterial = "Rock";
    public const string PillarMaterial = "Stone";
    public const string WallMaterial = "Stone";
    public const string GroundPatchMaterial = "GroundDark";

    /// <summary>Height of a rock over its width: rocks are flattened balls.</summary>
    public const float RockFlatness = 0.7f;

    /// <summary>How far patches sit above the ground, so they never fight it for depth.</summary>
    public const float PatchLift = 0.01f;
}
