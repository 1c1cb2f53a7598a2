/*
 * Checks the arenas from two sides. One test rebuilds each scene file in a copy of the content,
 * where ArenaWriter writes the plan and the authoring session dresses it, and compares the result
 * with the committed text. The others load the committed scene through GameContent.Open and
 * LevelWorld.Load and hold its objects against the same ArenaPlan. A changed plan or writer
 * therefore needs regenerated files before these tests pass.
 */
using Content;
using Content.Arenas;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Content.Tests.Scenes;

/// <summary>The arena files are what the arena builder writes, and what it writes is a sound arena.</summary>
public class ArenaBuildTests
{
    /// <summary>
    /// Taken from the plans themselves, so a new plan is tested without a change here.
    /// </summary>
    public static TheoryData<string> Arenas()
    {
        var data = new TheoryData<string>();
        foreach (var plan in ArenaPlans.All()) data.Add(plan.SceneName);
        return data;
    }

    /// <summary>
    /// Turns the scene name from the theory data back into its plan. The first match wins, so two
    /// plans with one name would leave the second untested.
    /// </summary>
    private static ArenaPlan Plan(string sceneName)
    {
        foreach (var plan in ArenaPlans.All())
        {
            if (plan.SceneName == sceneName) return plan;
        }
        throw new ArgumentException($"No arena plan named {sceneName}.");
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void TheCommittedFileIsExactlyWhatTheBuilderWritesDressedByTheAuthoringTool(string sceneName)
    {
        var plan = Plan(sceneName);
        string path = Path.Combine(GameContent.DefaultRoot, ArenaWriter.RelativePath(plan));
        // Checkouts may turn line ends into CRLF; the builder writes LF.
        string committed = File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal);
        // The builder and the tool work in a copy, which is disposed when the test ends, so the
        // committed files stay untouched.
        using var copy = new ContentCopy();
        // Replaces the already dressed scene in the copy first, so that the tool starts from the
        // builder's bare output.
        File.WriteAllText(copy.PathOf(ArenaWriter.RelativePath(plan)), ArenaWriter.Write(plan));
        // The global:: prefix makes the compiler look for Authoring from the root namespace and
        // not in the namespaces around this class.
        var dressed = global::Authoring.AuthoringSession.Run(new global::Authoring.AuthoringRequest($"scenes/{plan.SceneName}", ArenaWriter.GrassSpawnerId,
            nameof(GrassSpawner), ArenaWriter.DressingCommands) { ContentRoot = copy.Root });
        // Uses Assert.True so that a failure names the commands to run. Only the committed text
        // had its line ends changed, so the tool's output must already use LF.
        Assert.True(committed == System.Text.Encoding.UTF8.GetString(dressed.Updated),
            $"{ArenaWriter.RelativePath(plan)} differs from what the arena builder writes and the authoring tool dresses; run `{ArenaWriter.Command}`, "
            + $"then `{ArenaWriter.DressingCommand(plan)}` (README, Authoring), and commit them together.");
    }

    [Fact]
    public void TheBuilderWritesTheSameTextEveryTime()
    {
        // Each side builds its own plan, so an order or number that varies between runs of the
        // builder shows up here.
        Assert.Equal(ArenaWriter.Write(ArenaPlans.Ruins()), ArenaWriter.Write(ArenaPlans.Ruins()));
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void EveryPropWearsItsArenasMaterialCastsAShadowAndStandsOnTheFloorAwayFromTheSpawn(string sceneName)
    {
        var plan = Plan(sceneName);
        var theme = plan.Theme;
        var sink = new RecordingLogSink();
        var log = new Log();
        log.AddSink(sink);
        var world = new World(new WorldOptions { Log = log });
        GameContent.Open(world);
        var scene = LevelWorld.Load(world, sceneName);

        // The material sits on the first child of "Ground", not on the object itself.
        Assert.Equal(theme.Ground, MaterialOf(scene.FindObject("Ground")!.Transform.GetChild(0).SceneObject));
        var patches = scene.FindObject("Ground Patches")!.Transform;
        // Counted before the loop, because a loop over no patches would pass.
        Assert.Equal(plan.Patches.Count, patches.ChildCount);
        foreach (var patch in patches.Children) Assert.Equal(theme.Patch, MaterialOf(patch.SceneObject));
        foreach (var wall in scene.FindObject("Walls")!.Transform.Children) Assert.Equal(theme.Wall, MaterialOf(wall.SceneObject));

        var obstacles = scene.FindObject("Obstacles")!.Transform;
        Assert.Equal(plan.Props.Count, obstacles.ChildCount);
        // The inner face of the walls, taking them as centred on the HalfSize line. A half size of
        // 20 and a thickness of 1, for example, would give 19.5.
        const float inside = ArenaPlan.HalfSize - ArenaPlan.WallThickness / 2f;
        foreach (var prop in obstacles.Children)
        {
            // The name's prefix picks the expected material. A prop with another prefix gets only
            // the shadow and position checks.
            string name = prop.SceneObject.Name;
            if (name.StartsWith("Crate", StringComparison.Ordinal)) Assert.Equal(theme.Crate, MaterialOf(prop.SceneObject));
            if (name.StartsWith("Pillar", StringComparison.Ordinal)) Assert.Equal(theme.Pillar, MaterialOf(prop.SceneObject));
            if (name.StartsWith("Rock", StringComparison.Ordinal)) Assert.Equal(ArenaTemplates.RockMaterial, MaterialOf(prop.SceneObject));

            // Each prop casts a soft shadow from a caster hidden under the floor.
            var renderers = new List<MeshRenderer>();
            foreach (var child in prop.Children)
            {
                // Looks at direct children only; the pattern skips those with no mesh renderer or
                // with BlobShadow off.
                if (child.SceneObject.GetComponent<MeshRenderer>() is { BlobShadow: true } caster) renderers.Add(caster);
            }
            var shadow = Assert.Single(renderers);
            Assert.True(shadow.WorldBounds.Max.Y < 0f, $"{name}'s shadow caster shows above the floor");

            var bounds = prop.SceneObject.GetComponent<Collider>()!.WorldBounds;
            // Only floating fails. A prop may sink into the floor by any depth.
            Assert.True(bounds.Min.Y <= 0.001f, $"{name} floats above the floor");
            Assert.True(bounds.Min.X > -inside && bounds.Max.X < inside && bounds.Min.Z > -inside && bounds.Max.Z < inside,
                $"{name} reaches into or past the walls");
            // The player starts at the centre.
            Assert.True(MathF.Max(MathF.Abs(bounds.Center.X), MathF.Abs(bounds.Center.Z)) - MathF.Max(bounds.Extents.X, bounds.Extents.Z) > 1.5f,
                $"{name} stands on the spawn point");
        }
        sink.AssertClean();
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void TheFirstWaveStandsOnTheWalkableFloorApartClearOfPropsAndFacingThePlayerAtTheSpawn(string sceneName)
    {
        var plan = Plan(sceneName);
        var world = new World(new WorldOptions());
        GameContent.Open(world);
        var scene = LevelWorld.Load(world, sceneName);
        var player = scene.FindFirst<PlayerComponents>()!;
        var enemies = scene.FindFirst<EnemiesManager>()!.Enemies;
        // The plan's spawn is a 2D floor point, so its Y becomes the world's Z.
        var spawn = new System.Numerics.Vector3(plan.Spawn.X, 0f, plan.Spawn.Y);

        Assert.Equal(spawn, player.Transform.Position);
        Assert.Equal(plan.FirstWave.Count, enemies.Count);
        var props = scene.FindObject("Obstacles")!.GetComponentsBelow<Collider>();
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            var at = enemy.Transform.Position;
            Assert.True(world.Navigation.IsWalkable(at), $"{enemy.Name} stands off the walkable floor");
            // Has to come before the facing check: an enemy exactly on the spawn would make
            // Normalize divide by zero and give NaN.
            Assert.True(System.Numerics.Vector3.Distance(at, spawn) > 4f, $"{enemy.Name} stands on the spawn");
            var toPlayer = System.Numerics.Vector3.Normalize(spawn - at);
            // A dot product of 0.99 allows about 8 degrees off the line to the player.
            Assert.True(System.Numerics.Vector3.Dot(enemy.Transform.Forward, toPlayer) > 0.99f, $"{enemy.Name} does not face the player");
            foreach (var prop in props)
            {
                var b = prop.WorldBounds;
                // Distance on the floor from the enemy to the prop's box; an axis counts as 0 when
                // the enemy is within the box's span. With X from 2 to 4 and the enemy at 0.5, dx
                // = 1.5; if Z lies within the span, the distance is 1.5 and passes.
                float dx = MathF.Max(0f, MathF.Max(b.Min.X - at.X, at.X - b.Max.X)), dz = MathF.Max(0f, MathF.Max(b.Min.Z - at.Z, at.Z - b.Max.Z));
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 1f, $"{enemy.Name} stands against {prop.Name}");
            }
            // Compares with earlier enemies only, so each pair is checked once and none against
            // itself.
            for (int j = 0; j < i; j++)
            {
                Assert.True(System.Numerics.Vector3.Distance(at, enemies[j].Transform.Position) > 1.5f, $"{enemy.Name} stands on {enemies[j].Name}");
            }
        }
    }

    /// <summary>
    /// Reads the material drawn in slot 0 and returns its name, which is what the plan's theme is
    /// compared with. An object without a mesh renderer throws with its name.
    /// </summary>
    private static string MaterialOf(SceneObject obj)
    {
        var renderer = obj.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"{obj.Name} has no mesh renderer");
        return renderer.GetDrawnMaterial(0)!.Name;
    }
}
