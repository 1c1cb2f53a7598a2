namespace Content.Arenas;

/// <summary>
/// What sets one arena apart from another besides its props: the palette materials (by name, see
/// <see cref="Palette"/>) of its ground, patches, walls, crates and pillars, and its environment.
/// Colours are "#RRGGBB" as the files write them.
/// </summary>
public sealed record ArenaTheme
{
    public required string Ground { get; init; }
    public required string Patch { get; init; }
    public required string Wall { get; init; }
    public string Crate { get; init; } = ArenaTemplates.CrateMaterial;
    public string Pillar { get; init; } = ArenaTemplates.PillarMaterial;

    public required string FogColor { get; init; }
    public required float FogStart { get; init; }
    public required float FogEnd { get; init; }
    public required string AmbientColor { get; init; }
}
