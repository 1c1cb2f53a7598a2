using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Scenes;

namespace Content.Tests.EndToEnd;

/// <summary>The follow camera's fading on the real first arena.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class OccluderFadeTests
{
    [Fact]
    public void A_tree_between_the_camera_and_the_player_fades_its_crown_and_comes_back_when_the_player_walks_on()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var level = run.LoadedLevel()!;
        var player = run.Find<PlayerComponents>();
        var fade = player.SceneObject.GetComponentBelow<DitheredObjectsFade>()!;
        var tree = FindTree(level.Roots, "Tree 4");   // the Meadow's tree at (-8.4, -1.2)
        var crown = tree.Transform.Find("Crown")!.SceneObject.GetComponent<MeshRenderer>()!;
        run.Step(10);
        Assert.Empty(fade.fadedOut);

        // Just north of the tree: the camera, 16 m back and 22 m up, looks at the player through its crown.
        Assert.True(player.SceneObject.GetComponent<NavAgent>()!.Warp(tree.Transform.Position + new Vector3(0f, 0f, 1.3f)));
        run.Step(20);
        Assert.Contains(crown.Material, fade.fadedOut);
        Assert.Equal(fade.minimalOpacity, crown.Material.GetFloat(ShaderProperties.Opacity));

        Assert.True(player.SceneObject.GetComponent<NavAgent>()!.Warp(tree.Transform.Position + new Vector3(4f, 0f, 6f)));
        run.Step(20);
        Assert.DoesNotContain(crown.Material, fade.fadedOut);
        Assert.Equal(1f, crown.Material.GetFloat(ShaderProperties.Opacity));
        run.AssertClean();
    }

    private static SceneObject FindTree(IReadOnlyList<SceneObject> roots, string name)
    {
        foreach (var root in roots)
            if (root.Name == "Obstacles" && root.Transform.Find(name) is { } tree) return tree.SceneObject;
        throw new Xunit.Sdk.XunitException($"no {name} in the level");
    }
}
