using System.Numerics;
using Engine.Input;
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

    // The next-skin key (F9) while a crown is faded: the skin's blend recolours the crown's own copy, the
    // one the fade holds down, so the crown keeps its dither through the blend, ends on the new skin's
    // leaves and comes back opaque in that colour, whether the player walks on during the blend or after it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skin_blend_over_a_faded_crown_recolours_it_and_leaves_the_fade_working(bool walkOnDuringTheBlend)
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var level = run.LoadedLevel()!;
        var player = run.Find<PlayerComponents>();
        var fade = player.SceneObject.GetComponentBelow<DitheredObjectsFade>()!;
        var agent = player.SceneObject.GetComponent<NavAgent>()!;
        var skins = run.Find<Zestra.Core.SkinsManager>();
        var tree = FindTree(level.Roots, "Tree 4");
        var crown = tree.Transform.Find("Crown")!.SceneObject.GetComponent<MeshRenderer>()!;
        var leaves = new SkinTag("TreeLeaves", SkinTag.SkinTagType.Color);
        Assert.True(agent.Warp(tree.Transform.Position + new Vector3(0f, 0f, 1.3f)));
        run.Step(30);
        Assert.Equal(fade.minimalOpacity, crown.Material.GetFloat(ShaderProperties.Opacity));

        var before = crown.Material.GetColor(ShaderProperties.BaseColor);
        run.PressKey(Engine.Input.Key.F9);
        Assert.True(skins.IsBlending);
        var target = skins.ActiveSkin!.GetColor(leaves);
        Assert.NotEqual(before, target);
        int frames = 0;
        while (skins.IsBlending && frames++ < 600)
        {
            if (walkOnDuringTheBlend && frames == 20) Assert.True(agent.Warp(tree.Transform.Position + new Vector3(4f, 0f, 6f)));
            run.Step();
            if (!walkOnDuringTheBlend)
                Assert.True(crown.Material.GetFloat(ShaderProperties.Opacity) == fade.minimalOpacity, $"the crown lost its fade {frames} frames into the blend");
        }
        Assert.Same(crown.SharedMaterial, crown.Material);   // still the one copy the skin and the fade share
        Assert.Equal(target, crown.Material.GetColor(ShaderProperties.BaseColor));

        if (!walkOnDuringTheBlend) Assert.True(agent.Warp(tree.Transform.Position + new Vector3(4f, 0f, 6f)));
        run.Step(30);
        Assert.Empty(fade.fadedOut);
        Assert.Equal(1f, crown.Material.GetFloat(ShaderProperties.Opacity));
        Assert.Equal(target, crown.Material.GetColor(ShaderProperties.BaseColor));
        run.AssertClean();
    }

    // Columns tall enough to hide the player, in the arenas and in the level pieces: each fades while the
    // player stands just north of it (the camera looks through it) and comes back once the player walks on.
    [Theory]
    [InlineData(1, "Level_Desert", "Obstacles", "Pillar 1")]            // 3 m, in the arena
    [InlineData(2, "Level_Ruins", "Level Piece Ruin", "Pillar 1")]      // 3 m, the third level's piece
    [InlineData(4, null, "Level Piece Monument", "Column")]             // 5 m, the special piece of level 5, in any arena
    public void A_column_between_the_camera_and_the_player_fades_and_comes_back(int wins, string? scene, string root, string name)
    {
        using var run = new GameRun();
        run.StepUntilReady();
        for (int i = 0; i < wins; i++)
        {
            run.Tap(new Vector2(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f));
            run.PressKey(Key.F5);
            run.StepUntilShown(run.Component<Engine.UI.CanvasGroup>("Result Screen"), shown: true, "the result screen");
            run.Tap("Continue Button");
            run.Step();
            run.StepUntilReady($"level {i + 2}");
        }
        var level = run.LoadedLevel()!;
        if (scene is not null) Assert.Equal(scene, level.Name);
        var column = Find(run, level.Roots, root, name);
        var renderer = column.GetComponent<MeshRenderer>()!;
        var player = run.Find<PlayerComponents>();
        var fade = player.SceneObject.GetComponentBelow<DitheredObjectsFade>()!;
        var agent = player.SceneObject.GetComponent<NavAgent>()!;

        float radius = 0.5f * column.Transform.LossyScale.X;
        Assert.True(agent.Warp(column.Transform.Position with { Y = 0f } + new Vector3(0f, 0f, radius + 0.6f)), "a walkable spot north of the column");
        run.Step(60);
        Assert.Contains(renderer.Material, fade.fadedOut);
        Assert.Equal(fade.minimalOpacity, renderer.Material.GetFloat(ShaderProperties.Opacity));

        Assert.True(agent.Warp(column.Transform.Position with { Y = 0f } + new Vector3(4f, 0f, 6f)), "a walkable spot away from the column");
        run.Step(60);
        Assert.DoesNotContain(renderer.Material, fade.fadedOut);
        Assert.Equal(1f, renderer.Material.GetFloat(ShaderProperties.Opacity));
        run.AssertClean();
    }

    private static SceneObject Find(GameRun run, IReadOnlyList<SceneObject> roots, string root, string name)
    {
        if (LevelGenerationManager.Instance?.GetLevel() is { } piece && piece.Name == root)
            return piece.Transform.Find(name)?.SceneObject ?? throw new Xunit.Sdk.XunitException($"no {name} in {root}");
        foreach (var r in roots)
            if (r.Name == root && r.Transform.Find(name) is { } found) return found.SceneObject;
        throw new Xunit.Sdk.XunitException($"no {name} under {root} in level {run.LevelManager.Level}");
    }


    private static SceneObject FindTree(IReadOnlyList<SceneObject> roots, string name)
    {
        foreach (var root in roots)
            if (root.Name == "Obstacles" && root.Transform.Find(name) is { } tree) return tree.SceneObject;
        throw new Xunit.Sdk.XunitException($"no {name} in the level");
    }
}
