using System.Numerics;
using Content;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Zestra.Examples;

namespace Content.Tests.Scenes;

public class ShowcaseTests
{
    private static World LoadShowcase(RecordingLogSink sink)
    {
        var log = new Log();
        log.AddSink(sink);
        var world = new World(new WorldOptions { Log = log });
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        GameContent.Open(world);
        var load = world.Scenes.LoadAsync("Showcase", additive: false);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        return world;
    }

    [Fact]
    public void TheShowcaseHasEveryBuiltInMeshFogAndEachUIElement()
    {
        var sink = new RecordingLogSink();
        var world = LoadShowcase(sink);

        var meshes = new HashSet<string>();
        foreach (var renderer in world.Render.Registry.MeshRenderers) meshes.Add(renderer.Mesh!.Name);
        Assert.Superset(new HashSet<string> { "Cube", "Sphere", "Capsule", "Cylinder", "Plane", "Quad" }, meshes);
        Assert.True(world.Render.FogEnabled);
        Assert.NotNull(Camera.Main(world));
        Assert.NotEmpty(world.Render.Registry.TrailRenderers.ToArray());
        Assert.NotEmpty(world.Render.Registry.ParticleSystems.ToArray());

        var scene = world.Scenes.ActiveScene!;
        Assert.NotNull(scene.FindFirst<Slider>());
        Assert.NotNull(scene.FindFirst<CircularProgress>());
        Assert.NotNull(scene.FindFirst<CanvasGroup>());
        var images = new List<Image>();
        scene.FindAll(images);
        Assert.Contains(images, i => i.Type == ImageType.Filled);
        Assert.Contains(images, i => i.Sprite?.Name == "Icons/heart");
        Assert.NotEmpty(world.Render.Registry.SpriteRenderers.ToArray());
        sink.AssertClean();
    }

    [Fact]
    public void ClickingTheButtonCountsOnTheLabel()
    {
        var world = LoadShowcase(new RecordingLogSink());
        var counter = world.Scenes.ActiveScene!.FindFirst<ClickCounter>()!;
        var button = world.Scenes.ActiveScene!.FindFirst<Button>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        button.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);

        for (int click = 0; click < 2; click++)
        {
            world.Input.MousePosition = centre;
            world.Input.SetMouseButton(MouseButton.Left, true);
            world.Step(1f / 60f);
            world.Input.BeginFrame();
            world.Input.SetMouseButton(MouseButton.Left, false);
            world.Step(1f / 60f);
            world.Input.BeginFrame();
        }

        Assert.Equal(2, counter.Count);
        Assert.Equal("Clicks: 2", counter.Label!.Text);
    }
}
