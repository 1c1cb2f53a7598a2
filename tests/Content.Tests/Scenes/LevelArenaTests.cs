/*
 * Loads each level by name into a new world and checks what play depends on: a bullets container,
 * a baked walkable surface, fog and a clean log.
 */
using System.Numerics;
using Content;
using Engine;
using Engine.Navigation;
using Zestra.Core;

namespace Content.Tests.Scenes;

public class LevelArenaTests
{
    public static TheoryData<string> Levels => new() { "Level_Meadow", "Level_Desert", "Level_Ruins" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachArenaLoadsCleanlyAndBakesAWalkableSurfaceAroundItsCentre(string name)
    {
        var sink = new RecordingLogSink();
        var log = new Log();
        log.AddSink(sink);
        var world = new World(new WorldOptions { Log = log });
        GameContent.Open(world);

        LevelWorld.Load(world, name);

        Assert.NotNull(world.Scenes.FindFirst<LevelSceneContext>()?.BulletsContainer);
        Assert.NotNull(world.Scenes.FindFirst<NavSurfaceBaker>()?.Surface);
        // The player starts at the centre and must be able to reach the arena's corners.
        Assert.True(world.Navigation.IsWalkable(Vector3.Zero));
        var path = new List<Vector3>();
        // Moves the corner point to walkable floor within 3 units, as the exact spot may not be
        // walkable.
        Assert.True(world.Navigation.NearestPoint(new Vector3(15f, 0f, 15f), 3f, out var corner));
        // Complete means the path reaches the corner; one that stops short would fail.
        Assert.Equal(NavPathStatus.Complete, world.Navigation.CalculatePath(Vector3.Zero, corner, path));
        Assert.True(world.Render.FogEnabled);
        sink.AssertClean();
    }
}
