/*
 * Lays out the game's three arenas as data, which ArenaWriter turns into one scene file each.
 * Every method builds a new plan from a theme and a chain of calls that add patches, props, the
 * wall dressing and the shared first wave. Props are named by a count for each kind in call order,
 * so inserting or reordering calls renames those that follow. No plan sets Spawn, so the player
 * starts at (0, 0) and the first wave is turned towards that point.
 */
namespace Content.Arenas;

/// <summary>The game's arenas, in level order. Positions are metres on the floor (x, z), sizes metres, turns degrees.</summary>
public static class ArenaPlans
{
    /// <summary>
    /// The theme's patch material is the template's own and its crates keep the default, so neither
    /// gets an override in the scene; the walls, in Wood rather than Stone, do. A patch's last
    /// number scales a 10 m plane, so 0.58 is 5.8 m across.
    /// </summary>
    public static ArenaPlan Meadow() => new ArenaPlan("Level_Meadow", new ArenaTheme
        {
            Ground = "Ground", Patch = "GroundDark", Wall = "Wood", Land = "GroundDark", Shade = "Leaves", Motes = "#FFF6B0",
            FogColor = "#CDEBFF", FogStart = 18f, FogEnd = 58f, AmbientColor = "#5F6878",
        })
        .Patch(-1.3f, 1.7f, 42f, 0.58f).Patch(0.2f, 2.4f, 46f, 0.36f).Patch(3.6f, 8.2f, 27f, 0.33f)
        .Patch(-11.5f, 8.7f, 4f, 0.51f).Patch(13.5f, 13f, 55f, 0.5f).Patch(-9.6f, -13.6f, 5f, 0.46f)
        .Patch(-8.7f, -7.2f, 42f, 0.31f).Patch(-1.7f, 9.6f, 58f, 0.46f).Patch(0f, 4.5f, 25f, 0.44f)
        .Patch(13.9f, 13.9f, 64f, 0.55f)
        .Crate(-11f, 10.4f, 1.2f, 30f).Crate(-11.5f, 7.8f, 1.6f, 45f).Crate(8.7f, -12.2f, 1.2f, 45f)
        .Crate(-2f, 7.9f, 1.2f, 45f).Crate(-7f, 9.1f, 2f).Crate(12f, -14.1f, 1.2f)
        .Tree(13.2f, -3.6f).Tree(-8.5f, -2.3f).Tree(-14.1f, -8.3f).Tree(-8f, -8.1f)
        .Tree(-8.4f, -1.2f).Tree(-6.3f, -14.4f).Tree(10.1f, 1.7f)
        .Dressing(ArenaTemplates.GrassTuft, ArenaTemplates.Tree, ArenaTemplates.Rock)
        .FirstWave();

    /// <summary>
    /// Here the walls and pillars match their templates' Stone and only the patches are overridden.
    /// A rock's height follows from its width: 2.55 m across gives 2.55 * 0.7 = 1.785 m tall,
    /// centred at 0.8925 m so that it rests on the floor.
    /// </summary>
    public static ArenaPlan Desert() => new ArenaPlan("Level_Desert", new ArenaTheme
        {
            Ground = "Sand", Patch = "Crate", Wall = "Stone", Land = "Crate", Shade = "Wood", Motes = "#FFE3B0",
            FogColor = "#FBE3C0", FogStart = 18f, FogEnd = 58f, AmbientColor = "#706458",
        })
        .Patch(-0.7f, 4.4f, 13f, 0.5f).Patch(-13.7f, -3.5f, 73f, 0.38f).Patch(5.3f, 2.8f, 60f, 0.47f)
        .Patch(-9.9f, -1.7f, 82f, 0.35f).Patch(-12.4f, 8.9f, 62f, 0.32f).Patch(-4.6f, -2.7f, 2f, 0.55f)
        .Patch(-12.3f, 11.6f, 8f, 0.45f).Patch(13.6f, 12.5f, 38f, 0.33f).Patch(-10.2f, -5.2f, 15f, 0.49f)
        .Patch(5.5f, -12.6f, 73f, 0.35f)
        .Rock(-5.5f, -8.1f, 1.75f).Rock(-12.9f, 8f, 1.88f).Rock(10.4f, -3.4f, 2.55f).Rock(10.4f, -15f, 1.65f)
        .Rock(12.3f, -0.9f, 2.58f).Rock(-3.1f, -12.8f, 2.16f).Rock(8.4f, -6.9f, 1.5f).Rock(-5f, 13.9f, 2.31f)
        .Rock(-11.5f, -7.6f, 1.52f)
        .Pillar(-13.2f, 8.9f, 1.4f, 3f).Pillar(-9.7f, 1.8f, 1.4f, 3f).Pillar(-1.6f, -9.3f, 1.4f, 3f)
        .Pillar(7f, -11.1f, 1.4f, 3f)
        .Dressing(ArenaTemplates.DryGrassTuft, ArenaTemplates.Rock)
        .FirstWave();

    /// <summary>
    /// The only theme to set crate and pillar materials; both differ from the templates', as do the
    /// patches' and walls', so all four kinds carry overrides. A pillar's vertical scale is half
    /// its height: 4 m tall is written as scale 2, centred at 2 m.
    /// </summary>
    public static ArenaPlan Ruins() => new ArenaPlan("Level_Ruins", new ArenaTheme
        {
            Ground = "Stone", Patch = "Rock", Wall = "Violet", Crate = "Violet", Pillar = "Wall", Land = "Rock", Shade = "Rock", Motes = "#E6DCFF",
            FogColor = "#D9D2F0", FogStart = 18f, FogEnd = 58f, AmbientColor = "#625E75",
        })
        .Patch(-6.7f, 5.2f, 76f, 0.51f).Patch(-8.8f, -7.5f, 20f, 0.34f).Patch(6.6f, -10.4f, 19f, 0.46f)
        .Patch(-5.7f, -1.9f, 55f, 0.55f).Patch(-13.6f, -6.3f, 78f, 0.34f).Patch(8.7f, 8.6f, 67f, 0.55f)
        .Patch(12.6f, 8.2f, 76f, 0.38f).Patch(-0.4f, 7.1f, 39f, 0.47f).Patch(-3.8f, -2f, 11f, 0.39f)
        .Patch(9f, 8.4f, 62f, 0.6f)
        .Pillar(-3.5f, -14.1f, 1.6f, 4f).Pillar(6.8f, 14f, 1.6f, 4f).Pillar(14.3f, 4.9f, 1.6f, 4f)
        .Pillar(-11.6f, -8f, 1.6f, 4f).Pillar(9.3f, 0f, 1.6f, 4f).Pillar(-14.2f, 9.7f, 1.6f, 4f)
        .Pillar(-8.3f, -2.2f, 1.6f, 4f).Pillar(-3.4f, 8.2f, 1.6f, 4f)
        .Crate(-11.9f, 1.5f, 1.8f, 15f).Crate(-12.7f, -6.8f, 1.8f, 45f).Crate(-6.7f, -4.7f, 1.8f)
        .Crate(5.9f, 10.7f, 1.8f, 15f).Crate(13.7f, -10f, 1.8f, 30f)
        .Dressing(ArenaTemplates.GrassTuft, ArenaTemplates.Pillar, ArenaTemplates.Rock)
        .FirstWave();

    /// <summary>
    /// The wave that stands in every arena when the level opens: five walkers and two runners on screen
    /// around the spawn, most of them ahead, none nearer than 5 m, so the fight starts a few steps away
    /// and the runners arrive first. The spots keep clear of every arena's props.
    /// </summary>
    private static ArenaPlan FirstWave(this ArenaPlan plan) => plan
        .Walker(-4.5f, 5.5f).Walker(3f, 6.5f).Walker(0.5f, 11f).Walker(-2f, 12.5f).Walker(4f, -4.5f)
        .Runner(6.5f, 3f).Runner(-4.5f, -3f);

    /// <summary>Every arena, freshly laid out, in level order.</summary>
    public static IReadOnlyList<ArenaPlan> All() => new[] { Meadow(), Desert(), Ruins() };
}
