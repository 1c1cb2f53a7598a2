namespace Content.Arenas;

/// <summary>
/// The pieces of arena dressing every level scene's level-piece manager chooses from: the ordinary
/// pieces in the order levels 1, 2, ... first play them, and the special pieces forced at fixed level
/// numbers. Each stands on its origin in spots every arena leaves free.
/// </summary>
public static class ArenaLevelPieces
{
    public static readonly IReadOnlyList<string> Pieces = new[]
    {
        "templates/LevelPiece_Grove",
        "templates/LevelPiece_Boulders",
        "templates/LevelPiece_Ruin",
        "templates/LevelPiece_Crates",
    };

    /// <summary>A piece forced at level <paramref name="From"/> and every <paramref name="Repeat"/> levels after it (0: only there).</summary>
    public readonly record struct Special(string Template, int From, int Repeat);

    public static readonly IReadOnlyList<Special> Specials = new[]
    {
        new Special("templates/LevelPiece_Monument", 5, 5),
    };
}
