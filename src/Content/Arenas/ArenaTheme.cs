namespace Content.Arenas;

/// <summary>
/// What sets one arena apart from another besides its props: the palette materials (by name, see
/// <see cref="Palette"/>) of its ground, patches, walls, crates and pillars, of the land around the
/// walls and the shade along their feet, and its environment and drifting motes. Colours are
/// "#RRGGBB" or "#RRGGBBAA" as the files write them.
/// </summary>
public sealed record ArenaTheme
{
    public required string Ground { get; init; }
    public required string Patch { get; init; }
    public required string Wall { get; init; }
    public string Crate { get; init; } = ArenaTemplates.CrateMaterial;
    public string Pillar { get; init; } = ArenaTemplates.PillarMaterial;

    /// <summary>The land outside the walls, which runs on into the fog.</summary>
    public required string Land { get; init; }

    /// <summary>The strip of shade along the inner foot of each wall.</summary>
    public required string Shade { get; init; }

    /// <summary>Colour of the motes drifting over the floor.</summary>
    public required string Motes { get; init; }

    public required string FogColor { get; init; }
    public required float FogStart { get; init; }
    public required float FogEnd { get; init; }
    public required string AmbientColor { get; init; }
}
