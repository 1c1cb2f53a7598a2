/*
 * Generates one level piece in one arena per test case, rebakes the navigation surface with the
 * piece in place, and asks it for paths from the spawn to the first wave's positions and four
 * corner points. It then checks that the piece's colliders overlap none under the arena's
 * "Obstacles" object. The cases pair the arena plans with the ordinary and special piece
 * templates. xUnit builds a new instance per case, so the constructor and Dispose reset the game
 * statics around it.
 */
using System.Numerics;
using Content.Arenas;
using Content.Tests.EndToEnd;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;
using Zestra.Core;

namespace Content.Tests.Scenes;

/// <summary>
/// Every piece of dressing in every arena: a level may get any piece in any arena, so each must leave
/// the spawn, the first wave and the corners reachable once it is baked into the navigation surface.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelPieceArenaTests : IDisposable
{
    public LevelPieceArenaTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        var pieces = ArenaLevelPieces.Pieces.Concat(ArenaLevelPieces.Specials.Select(s => s.Template));
        foreach (var plan in ArenaPlans.All())
            foreach (var piece in pieces) data.Add(plan.SceneName, piece);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_piece_leaves_the_spawn_the_first_wave_and_the_corners_reachable(string arena, string piecePath)
    {
        var sink = new RecordingLogSink();
        var log = new Log();
        log.AddSink(sink);
        var world = new World(new WorldOptions { Log = log });
        var content = GameContent.Open(world);
        LevelWorld.Load(world, arena);
        var manager = LevelGenerationManager.Instance!;
        Assert.NotNull(manager.GetLevel());

        manager.Clear();
        world.Step(LevelWorld.Frame);
        var piece = manager.Generate(content.LoadTemplate(piecePath))!;
        Assert.Equal(1, piece.GetComponent<LevelInfo>()!.Level);
        // The bake has to follow Generate: paths asked of an earlier surface would ignore the new
        // piece.
        world.Scenes.FindFirst<NavSurfaceBaker>()!.Bake();

        var plan = ArenaPlans.All().Single(p => p.SceneName == arena);
        // The plan stores the spawn in two dimensions, so its Y becomes the world's Z on the
        // ground.
        var spawn = new Vector3(plan.Spawn.X, 0f, plan.Spawn.Y);
        var goals = plan.FirstWave.Select(e => (e.Name, e.Position)).ToList();
        foreach (var x in new[] { -15f, 15f })
            foreach (var z in new[] { -15f, 15f }) goals.Add(($"corner ({x}, {z})", new Vector3(x, 0f, z)));
        var path = new List<Vector3>();
        foreach (var (name, position) in goals)
        {
            Assert.True(world.Navigation.NearestPoint(position, 3f, out var goal), $"{name} has no walkable ground near it");
            // The search above reaches 3 units but only 2.5 are accepted, so a goal pushed 2.7
            // units aside is found and still fails here, with a message naming the point.
            Assert.True(Vector3.Distance(goal, position) < 2.5f, $"{name} is cut off: its nearest walkable point is {goal}");
            Assert.Equal(NavPathStatus.Complete, world.Navigation.CalculatePath(spawn, goal, path));
        }

        // Nothing of the piece stands on another prop of the arena.
        var props = new List<Collider>();
        world.Scenes.GetLoadedScene(arena)!.FindObject("Obstacles")!.GetComponentsBelow(props);
        var own = new List<Collider>();
        piece.GetComponentsBelow(own);
        foreach (var mine in own)
            foreach (var prop in props)
                Assert.False(mine.WorldBounds.Intersects(prop.WorldBounds), $"{mine.SceneObject.Name} of {piece.Name} overlaps {prop.SceneObject.Name}");
        sink.AssertClean();
    }
}
