/*
 * Checks that a NavSurfaceBaker component bakes a surface from the scene's colliders during the
 * first step and hands the same surface to the world's navigation. The surface is null until then.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.Navigation;

public class NavSurfaceBakerTests
{
    [Fact]
    public void ASceneBakesItsGroundAndObstaclesBeforeItsFirstFrame()
    {
        var test = new TestWorld();
        var world = test.World;
        var ground = world.CreateObject("Ground");
        ground.Tag = "Ground";
        // A box 1 m thick centred at -0.5 has its top at Y = 0, the height at which the points
        // below are queried.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var crate = world.CreateObject("Crate");
        crate.Transform.Position = new Vector3(3f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        var baker = world.CreateObject("Navigation").AddComponent<NavSurfaceBaker>();

        Assert.Null(baker.Surface);
        test.Step();

        Assert.Same(baker.Surface, world.Navigation.Surface);
        Assert.True(world.Navigation.IsWalkable(new Vector3(-3f, 0f, 0f)));
        Assert.False(world.Navigation.IsWalkable(new Vector3(3f, 0f, 0f)));
        test.Sink.AssertClean();
    }
}
