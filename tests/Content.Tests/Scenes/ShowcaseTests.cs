/*
 * Loads the Showcase scene into a portrait world of 540 by 960 and checks it in two ways. One test
 * looks through the render registry and the active scene for the meshes, effects and UI elements
 * the scene has to show, and requires a clean log. The other clicks the scene's button through
 * simulated mouse input and reads the counter and its label. Both start from LoadShowcase, which
 * returns only once the scene has loaded without error.
 */
using Content;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Shared;
using Zestra.Examples;

namespace Content.Tests.Scenes;

public class ShowcaseTests
{
    /// <summary>
    /// The sink joins the log before the world exists, so messages from opening the content and
    /// loading the scene are recorded too. The load is asynchronous and advances with the three
    /// steps; a slower one fails the assertion.
    /// </summary>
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
        // The expected subset comes first: the scene may use other meshes as well, but must have
        // these six.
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
        var centre = PointerDriver.CentreOf(button.GetComponent<RectTransform>()!);
        var mouse = PointerDriver.Mouse(world.Input, () => world.Step(1f / 60f));

        // Two taps tell a running count from a value merely set once.
        for (int click = 0; click < 2; click++) mouse.Tap(centre);

        Assert.Equal(2, counter.Count);
        Assert.Equal("Clicks: 2", counter.Label!.Text);
    }
}
