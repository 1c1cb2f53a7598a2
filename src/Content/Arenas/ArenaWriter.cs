using System.Globalization;
using System.Numerics;
using System.Text;

namespace Content.Arenas;

/// <summary>
/// Writes an <see cref="ArenaPlan"/> as its level scene: the environment and sun, the ground and the land
/// around it, patches, walls (with shade along their feet) and props as one-line template instances,
/// drifting motes, the spawner of the grass and the obstacle rings (empty: the authoring tool fills it), then the level-piece manager, the navigation bake, the player at the spawn (the camera follows it), the
/// enemies manager with the first wave, the blood spawner, the pick-up system, the damage numbers, the
/// bullets container, the development build's damage key and the level's installer with its six bindings. Numbers are written with at most four
/// decimals; the same plan always gives the same text.
/// </summary>
public static class ArenaWriter
{
    /// <summary>The command that rewrites the arena files, as the files' header names it.</summary>
    public const string Command = "dotnet run --project tools/ArenaBuilder";

    /// <summary>Side of the land around the walls, metres: past the far end of any view, which the fog hides.</summary>
    private const float LandSize = 160f;

    /// <summary>The land lies this far below the floor, so the two never fight for depth.</summary>
    private const float LandDrop = -0.03f;

    private const float ShadeWidth = 1.6f;

    public const string SpawnSettings = "settings/EnemiesSpawnSettings";
    public const string BloodSettings = "settings/BloodSettings";
    public const string PickUpSettings = "settings/PickUpSystemSettings";
    public const string DamageNumbers = "templates/DamageNumbers";

    /// <summary>The development build's key that hits every enemy on screen (README, Controls).</summary>
    public const string DevelopmentDamageKey = "F7";

    /// <summary>What that key's hit takes: half of a first-level enemy's health, so the second press kills.</summary>
    public const float DevelopmentDamage = 1.5f;

    /// <summary>Above the patches, below the blob shadows.</summary>
    private const float ShadeLift = 0.015f;

    /// <summary>The scene file of <paramref name="plan"/> relative to the content root.</summary>
    public static string RelativePath(ArenaPlan plan) => $"scenes/{plan.SceneName}.json";

    /// <summary>Writes every arena of <see cref="ArenaPlans.All"/> under <paramref name="contentRoot"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        var written = new List<string>();
        foreach (var plan in ArenaPlans.All())
        {
            string path = Path.Combine(contentRoot, RelativePath(plan));
            File.WriteAllText(path, Write(plan));
            written.Add(path);
        }
        return written;
    }

    public static string Write(ArenaPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var theme = plan.Theme;
        var o = new StringBuilder();
        o.Append("// Level arena \"").Append(plan.SceneName).Append("\": ground, walls, obstacles, light and fog, the player and the first wave. The HUD and the camera rig come from the main scene.\n");
        o.Append("// Written by the arena builder (Content.Arenas); change ArenaPlans and run `").Append(Command).Append("`.\n");
        o.Append("{\n  \"objects\": [\n");

        o.Append("    { \"name\": \"Environment\",\n");
        o.Append("      \"components\": [ { \"type\": \"SceneEnvironment\", \"fields\": { \"fog\": true, \"fogColor\": \"").Append(theme.FogColor)
            .Append("\", \"fogStart\": ").Append(Number(theme.FogStart)).Append(", \"fogEnd\": ").Append(Number(theme.FogEnd))
            .Append(", \"ambientColor\": \"").Append(theme.AmbientColor).Append("\", \"backgroundColor\": \"").Append(theme.FogColor).Append("\" } },\n");
        o.Append("        { \"type\": \"SkinColorSetterFogBehaviour\", \"fields\": { \"FogCT\": ").Append(Tag(SkinTags.Fog, "Gradient")).Append(", \"FollowSkins\": true } } ] },\n");

        o.Append("    { \"name\": \"Sun\", \"rotation\": [52, -30, 0],\n");
        o.Append("      \"components\": [ { \"type\": \"Light\", \"fields\": { \"type\": \"Directional\", \"color\": \"#FFF3DE\", \"intensity\": 0.95 } },\n");
        o.Append("        { \"type\": \"SkinSetter\", \"fields\": { \"skinSetterModuleLight\": { \"colorType\": ").Append(Tag(SkinTags.Sun, "Color")).Append(", \"skinChangeType\": \"Lerp\" } } } ] },\n");

        float size = 2f * ArenaPlan.HalfSize;
        o.Append("    { \"name\": \"Ground\", \"tag\": \"Ground\", \"position\": [0, -0.5, 0],\n");
        o.Append("      \"components\": [ { \"type\": \"BoxCollider\", \"fields\": { \"size\": [").Append(Number(size)).Append(", 1, ").Append(Number(size)).Append("] } } ],\n");
        o.Append("      \"children\": [\n");
        o.Append("        { \"name\": \"Model\", \"position\": [0, 0.5, 0], \"scale\": [").Append(Number(size / 10f)).Append(", 1, ").Append(Number(size / 10f))
            .Append("], \"components\": [ ").Append(Renderer("meshes/Plane", theme.Ground)).Append(", ").Append(Setter(SkinTags.Ground)).Append(" ] }\n");
        o.Append("      ] },\n");

        // Looks only: no collider, so neither bodies nor the navigation bake know of it.
        o.Append("    { \"name\": \"Land\", \"position\": [0, ").Append(Number(LandDrop)).Append(", 0], \"scale\": [").Append(Number(LandSize / 10f))
            .Append(", 1, ").Append(Number(LandSize / 10f)).Append("],\n");
        o.Append("      \"components\": [ ").Append(Renderer("meshes/Plane", theme.Land)).Append(", ").Append(Setter(SkinTags.Land)).Append(" ] },\n");

        Group(o, "Ground Patches", plan.Patches);
        Group(o, "Walls", plan.Walls());
        WallShade(o, theme.Shade);
        Group(o, "Obstacles", plan.Props);
        Motes(o, theme.Motes);
        GrassAndRings(o, plan);

        LevelPieces(o);
        o.Append("    { \"name\": \"Navigation\", \"components\": [ { \"type\": \"NavSurfaceBaker\", \"fields\": { \"cellSize\": 0.5, \"agentRadius\": 0.5 } } ] },\n");
        o.Append("    { \"template\": \"").Append(ArenaTemplates.Player).Append("\", \"id\": \"player\", \"name\": \"Player\", \"position\": [")
            .Append(Number(plan.Spawn.X)).Append(", 0, ").Append(Number(plan.Spawn.Y)).Append("] },\n");
        FirstWave(o, plan.FirstWave);
        o.Append("    { \"id\": \"blood\", \"name\": \"Blood\", \"components\": [ { \"type\": \"BloodSpawer\", \"fields\": { \"settings\": { \"asset\": \"")
            .Append(BloodSettings).Append("\" } } } ] },\n");
        o.Append("    { \"id\": \"pickUps\", \"name\": \"Pick-ups\", \"components\": [ { \"type\": \"PickUpSystem\", \"fields\": { \"settings\": { \"asset\": \"")
            .Append(PickUpSettings).Append("\" } } } ] },\n");
        o.Append("    { \"template\": \"").Append(DamageNumbers).Append("\", \"id\": \"damageNumbers\" },\n");
        o.Append("    { \"id\": \"bullets\", \"name\": \"Bullets\", \"components\": [ { \"type\": \"BulletsContainerMarker\" } ] },\n");
        // Development builds only: every enemy on screen takes a hit, so kills can be tried before any weapon.
        o.Append("    { \"name\": \"Development Controls\",\n");
        o.Append("      \"components\": [\n");
        o.Append("        { \"type\": \"DamageEnemiesOnScreen\", \"id\": \"damageOnScreen\", \"fields\": { \"damage\": ").Append(Number(DevelopmentDamage)).Append(" } },\n");
        o.Append("        { \"type\": \"KeyBinding\", \"fields\": { \"key\": \"").Append(DevelopmentDamageKey)
            .Append("\", \"developmentOnly\": true, \"onPressed\": [ { \"target\": { \"ref\": \"damageOnScreen\" }, \"method\": \"DamageAll\" } ] } }\n");
        o.Append("      ] },\n");
        o.Append("    { \"name\": \"Level Context\",\n");
        o.Append("      \"components\": [\n");
        o.Append("        { \"type\": \"InjectionContext\", \"fields\": { \"Installers\": [ { \"ref\": \"levelContext\" } ] } },\n");
        o.Append("        { \"type\": \"LevelSceneContext\", \"id\": \"levelContext\", \"fields\": {\n");
        o.Append("          \"BulletsContainer\": { \"ref\": \"bullets\" }, \"EnemiesManager\": { \"ref\": \"enemies\" }, \"PlayerComponents\": { \"ref\": \"player\" },\n");
        o.Append("          \"PickUpSystem\": { \"ref\": \"pickUps\" }, \"BloodSpawer\": { \"ref\": \"blood\" }, \"DamageNumbers\": { \"ref\": \"damageNumbers\" } } }\n");
        o.Append("      ] }\n");
        o.Append("  ]\n}\n");
        return o.ToString();
    }

    /// <summary>
    /// The enemies manager with the first wave standing under it, each enemy listed in its <c>enemies</c>
    /// and facing the spawn; the manager holds them idle until the level starts.
    /// </summary>
    private static void FirstWave(StringBuilder o, IReadOnlyList<ArenaProp> enemies)
    {
        o.Append("    { \"id\": \"enemies\", \"name\": \"Enemies\",\n");
        o.Append("      \"components\": [ { \"type\": \"EnemiesManager\", \"fields\": { \"enemiesSpawnSettings\": { \"asset\": \"").Append(SpawnSettings)
            .Append("\" }, \"wavesCount\": 1,\n");
        o.Append("        \"enemies\": [");
        for (int i = 0; i < enemies.Count; i++)
        {
            o.Append(i == 0 ? " " : ", ").Append("{ \"ref\": \"").Append(EnemyId(i)).Append("\" }");
        }
        o.Append(" ] } } ],\n");
        o.Append("      \"children\": [\n");
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            o.Append("        { \"template\": \"").Append(enemy.Template).Append("\", \"id\": \"").Append(EnemyId(i)).Append("\", \"name\": \"").Append(enemy.Name)
                .Append("\", \"position\": ").Append(Vector(enemy.Position));
            if (enemy.Yaw != 0f) o.Append(", \"rotation\": [0, ").Append(Number(enemy.Yaw)).Append(", 0]");
            o.Append(i < enemies.Count - 1 ? " },\n" : " }\n");
        }
        o.Append("      ] },\n");
    }

    /// <summary>
    /// The level-piece manager with its provider, generator and collector: each level's piece of dressing
    /// (<see cref="ArenaLevelPieces"/>), made before the navigation bake so enemies walk around it.
    /// </summary>
    private static void LevelPieces(StringBuilder o)
    {
        o.Append("    { \"name\": \"Level Pieces\",\n");
        o.Append("      \"components\": [\n");
        o.Append("        { \"type\": \"LevelGenerationManager\", \"fields\": { \"provider\": { \"ref\": \"levelProvider\" } } },\n");
        o.Append("        { \"type\": \"LevelProvider\", \"id\": \"levelProvider\", \"fields\": {\n");
        o.Append("          \"levels\": [");
        for (int i = 0; i < ArenaLevelPieces.Pieces.Count; i++)
            o.Append(i == 0 ? " " : ", ").Append("{ \"template\": \"").Append(ArenaLevelPieces.Pieces[i]).Append("\" }");
        o.Append(" ],\n");
        o.Append("          \"specialLevels\": [");
        for (int i = 0; i < ArenaLevelPieces.Specials.Count; i++)
        {
            var special = ArenaLevelPieces.Specials[i];
            o.Append(i == 0 ? " " : ", ").Append("{ \"Template\": { \"template\": \"").Append(special.Template).Append("\" }, \"From\": ")
                .Append(special.From.ToString(CultureInfo.InvariantCulture)).Append(", \"Repeat\": ").Append(special.Repeat.ToString(CultureInfo.InvariantCulture)).Append(" }");
        }
        o.Append(" ] } },\n");
        o.Append("        { \"type\": \"LevelGenerator\", \"fields\": { \"collector\": { \"ref\": \"levelPieceCollector\" } } },\n");
        o.Append("        { \"type\": \"DefaultCollector\", \"id\": \"levelPieceCollector\" }\n");
        o.Append("      ] },\n");
    }

    /// <summary>The arena's <c>GrassSpawner</c>, whose commands the authoring tool runs on the written file.</summary>
    public const string GrassSpawnerId = "grassSpawner";

    /// <summary>
    /// The editing-time commands of the arena's <c>GrassSpawner</c> that dress a freshly written arena, in
    /// order: the obstacle rings, the grass, then its thinning (docs/content-format.md, Arenas).
    /// </summary>
    public static readonly IReadOnlyList<string> DressingCommands = new[] { "SpawnObstacles", "SpawnGrass", "Clear" };

    /// <summary>The command that dresses the arena of <paramref name="plan"/> once the builder has written it.</summary>
    public static string DressingCommand(ArenaPlan plan) =>
        $"dotnet run --project tools/Authoring -- scenes/{plan.SceneName} {GrassSpawnerId} GrassSpawner {string.Join(' ', DressingCommands)}";

    /// <summary>
    /// The spawner of the grass over the floor (inside the walls) and of three obstacle rings around the
    /// walls, past their corners, with its two empty containers: the authoring tool fills them. The ring props
    /// stand a little sunk, so the shadow casters hidden under their feet stay below the land outside the walls.
    /// </summary>
    private static void GrassAndRings(StringBuilder o, ArenaPlan plan)
    {
        float area = 2f * (ArenaPlan.HalfSize - ArenaPlan.WallThickness);
        o.Append("    { \"id\": \"").Append(GrassSpawnerId).Append("\", \"name\": \"Grass And Rings\",\n");
        o.Append("      \"components\": [ { \"type\": \"GrassSpawner\", \"fields\": {\n");
        o.Append("        \"Grass\": [ { \"template\": \"").Append(plan.GrassTemplate).Append("\" } ], \"GrassContainer\": { \"ref\": \"grass\" }, \"X\": ")
            .Append(Number(area)).Append(", \"Z\": ").Append(Number(area)).Append(",\n");
        o.Append("        \"YPosOffsetRange\": [0, 0], \"StepRange\": [1.5, 3], \"ScaleRange\": [0.8, 1.5],\n");
        o.Append("        \"Obstacles\": [");
        for (int i = 0; i < plan.RingProps.Count; i++)
            o.Append(i == 0 ? " " : ", ").Append("{ \"template\": \"").Append(plan.RingProps[i]).Append("\" }");
        o.Append(" ], \"StepsCount\": 3, \"Radius\": 27, \"RadiusAdder\": 4, \"IPosMultiplier\": 8, \"ObstcalesCount\": 45,\n");
        o.Append("        \"ObstcalesScaleRange\": [1, 2], \"ObstaclesYPosOffsetRange\": [-0.3, -0.1], \"ObstaclesContainer\": { \"ref\": \"obstacleRings\" }, \"percent\": 0.65 } } ],\n");
        o.Append("      \"children\": [\n");
        o.Append("        { \"id\": \"grass\", \"name\": \"Grass\" },\n");
        o.Append("        { \"id\": \"obstacleRings\", \"name\": \"Obstacle Rings\" }\n");
        o.Append("      ] },\n");
    }

    private static string EnemyId(int index) => "enemy" + index.ToString(CultureInfo.InvariantCulture);

    private static void WallShade(StringBuilder o, string material)
    {
        const float inner = ArenaPlan.HalfSize - ArenaPlan.WallThickness / 2f;
        const float middle = inner - ShadeWidth / 2f;
        string length = Number(2f * inner / 10f), width = Number(ShadeWidth / 10f), lift = Number(ShadeLift);
        o.Append("    { \"name\": \"Wall Shade\",\n");
        o.Append("      \"children\": [\n");
        o.Append("        { \"name\": \"Shade 0\", \"position\": [0, ").Append(lift).Append(", ").Append(Number(middle)).Append("], \"scale\": [").Append(length).Append(", 1, ").Append(width).Append("], \"components\": [ ").Append(Renderer("meshes/Plane", material)).Append(", ").Append(Setter(SkinTags.WallShade)).Append(" ] },\n");
        o.Append("        { \"name\": \"Shade 1\", \"position\": [0, ").Append(lift).Append(", ").Append(Number(-middle)).Append("], \"scale\": [").Append(length).Append(", 1, ").Append(width).Append("], \"components\": [ ").Append(Renderer("meshes/Plane", material)).Append(", ").Append(Setter(SkinTags.WallShade)).Append(" ] },\n");
        o.Append("        { \"name\": \"Shade 2\", \"position\": [").Append(Number(middle)).Append(", ").Append(lift).Append(", 0], \"scale\": [").Append(width).Append(", 1, ").Append(length).Append("], \"components\": [ ").Append(Renderer("meshes/Plane", material)).Append(", ").Append(Setter(SkinTags.WallShade)).Append(" ] },\n");
        o.Append("        { \"name\": \"Shade 3\", \"position\": [").Append(Number(-middle)).Append(", ").Append(lift).Append(", 0], \"scale\": [").Append(width).Append(", 1, ").Append(length).Append("], \"components\": [ ").Append(Renderer("meshes/Plane", material)).Append(", ").Append(Setter(SkinTags.WallShade)).Append(" ] }\n");
        o.Append("      ] },\n");
    }

    /// <summary>Specks of light drifting up over the floor, fading in and out: the air the showcase has.</summary>
    private static void Motes(StringBuilder o, string color)
    {
        o.Append("    { \"name\": \"Motes\", \"position\": [0, 0.2, 0],\n");
        o.Append("      \"components\": [ { \"type\": \"ParticleSystem\", \"fields\": {\n");
        o.Append("        \"duration\": 5, \"startLifetime\": { \"Min\": 4, \"Max\": 7 }, \"startSpeed\": { \"Min\": 0.1, \"Max\": 0.35 }, \"startSize\": { \"Min\": 0.08, \"Max\": 0.18 },\n");
        o.Append("        \"startColor\": { \"Min\": \"").Append(color).Append("\", \"Max\": \"#FFFFFF\" }, \"gravityModifier\": -0.01, \"rateOverTime\": 10, \"maxParticles\": 80,\n");
        o.Append("        \"shape\": \"Hemisphere\", \"shapeRadius\": ").Append(Number(ArenaPlan.HalfSize - 2f)).Append(", \"simulationSpace\": \"World\",\n");
        o.Append("        \"colorOverLifetimeEnabled\": true, \"colorOverLifetime\": { \"alphas\": [[0, 0], [0.8, 0.3], [0.8, 0.7], [0, 1]] },\n");
        o.Append("        \"sizeOverLifetimeEnabled\": false, \"material\": { \"resource\": \"materials/Spark\" } } },\n");
        o.Append("        { \"type\": \"SkinSetter\", \"fields\": { \"skinSetterModuleParticleSystem\": { \"startColorType\": ").Append(Tag(SkinTags.Motes, "Color")).Append(", \"skinChangeType\": \"Lerp\" } } } ] },\n");
    }

    private static void Group(StringBuilder o, string name, IEnumerable<ArenaProp> props)
    {
        o.Append("    { \"name\": \"").Append(name).Append("\",\n");
        o.Append("      \"children\": [\n");
        bool first = true;
        foreach (var prop in props)
        {
            if (!first) o.Append(",\n");
            first = false;
            o.Append("        ");
            Instance(o, prop);
        }
        o.Append("\n      ] },\n");
    }

    private static void Instance(StringBuilder o, ArenaProp prop)
    {
        o.Append("{ \"template\": \"").Append(prop.Template).Append("\", \"name\": \"").Append(prop.Name).Append("\", \"position\": ").Append(Vector(prop.Position));
        if (prop.Yaw != 0f) o.Append(", \"rotation\": [0, ").Append(Number(prop.Yaw)).Append(", 0]");
        if (prop.Scale != Vector3.One) o.Append(", \"scale\": ").Append(Vector(prop.Scale));
        if (prop.Material is { } material)
            o.Append(", \"overrides\": { \"MeshRenderer\": { \"materials\": [ { \"resource\": \"").Append(Palette.Prefix).Append(material).Append("\" } ] } }");
        o.Append(" }");
    }

    private static string Renderer(string mesh, string material) =>
        $"{{ \"type\": \"MeshRenderer\", \"fields\": {{ \"mesh\": {{ \"resource\": \"{mesh}\" }}, \"materials\": [ {{ \"resource\": \"{Palette.Prefix}{material}\" }} ] }} }}";

    /// <summary>A skin setter whose renderer module follows the blend of <paramref name="tag"/>.</summary>
    private static string Setter(string tag) =>
        $"{{ \"type\": \"SkinSetter\", \"fields\": {{ \"skinSetterModuleRenderer\": {{ \"baseColorType\": {Tag(tag, "Color")}, \"skinChangeType\": \"Lerp\" }} }} }}";

    private static string Tag(string name, string kind) => $"{{ \"name\": \"{name}\", \"skinTagType\": \"{kind}\" }}";

    private static string Vector(Vector3 v) => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";

    private static string Number(float value)
    {
        string text = MathF.Round(value, 4).ToString("0.####", CultureInfo.InvariantCulture);
        return text == "-0" ? "0" : text;
    }
}
