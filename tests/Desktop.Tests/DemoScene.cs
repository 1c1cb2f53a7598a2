/*
 * Builds a fixed scene in a World so that the renderer can be exercised without content files for
 * the scene itself. Build is the entry point: it sets fog, camera and sun, lays out the shapes,
 * then hands over to AddParticles, AddTrail and BuildHud. The HUD pieces go through Box, which
 * gives them one coordinate convention, with Panel, Icon and Label on top of it. After Build
 * returns, Orbit is the only code here that still runs, moving the trail's object frame by frame.
 * The public colours and TopBarPixel describe the finished picture for callers that check it.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>
/// A scene built in code that uses every kind of thing the renderer draws: lit, emissive, dithered and
/// gradient meshes with blob shadows, particles, a trail, a sprite, and a HUD-like canvas with panels,
/// rounded and filled bars, text with outlines, icons, a ring and a faded canvas group.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Used for both the camera's background and the fog, so distant things fade into the sky
    /// instead of standing out against it.
    /// </summary>
    public static readonly Color Sky = new(0.45f, 0.7f, 0.95f);
    /// <summary>
    /// The alpha of 0.85 lets the scene show through, so a pixel read from the bar is a blend and
    /// not exactly this colour.
    /// </summary>
    public static readonly Color TopBarColor = new(0.1f, 0.12f, 0.3f, 0.85f);

    /// <summary>Where the top bar's centre is drawn, in window pixels (origin top left) at 540 × 960.</summary>
    public static readonly Vector2 TopBarPixel = new(270f, 40f);

    /// <summary>
    /// The counts scale the load: zero meshes, particles or extra labels leaves those out, while
    /// the ground, backdrop, trail, marker and the rest of the HUD are built regardless.
    /// </summary>
    public static void Build(World world, int meshes = 24, int particles = 600, int extraLabels = 0)
    {
        var render = world.Render;
        render.FogEnabled = true;
        // The camera stands about 19 units from the point it looks at (13 up, 14 back), so fog
        // starting at 18 sets in around the middle of the view.
        render.FogStart = 18f;
        render.FogEnd = 45f;
        render.FogColor = Sky;
        render.AmbientColor = new Color(0.45f, 0.48f, 0.58f);

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Engine.Rendering.Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Engine.Rendering.Camera>();
        camera.FieldOfView = 55f;
        camera.Background = Sky;
        cameraObject.Transform.Position = new Vector3(0f, 13f, -11f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 3f));

        var sun = world.CreateObject("Sun").AddComponent<Light>();
        sun.Intensity = 1.05f;
        sun.Transform.LocalEuler = new Vector3(50f, 35f, 0f);

        var ground = world.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = BuiltinMeshes.Plane;
        ground.Transform.LocalScale = new Vector3(5f, 1f, 5f);
        ground.Material.Color = new Color(0.42f, 0.78f, 0.42f);

        var kinds = new[] { BuiltinMeshes.Cube, BuiltinMeshes.Sphere, BuiltinMeshes.Capsule, BuiltinMeshes.Cylinder };
        var palette = new[]
        {
            new Color(0.95f, 0.35f, 0.3f), new Color(0.98f, 0.75f, 0.2f), new Color(0.3f, 0.6f, 0.95f),
            new Color(0.7f, 0.4f, 0.9f), new Color(0.95f, 0.55f, 0.75f), new Color(0.3f, 0.85f, 0.8f),
        };
        // A crowd is packed into the portrait view, so all of it is drawn.
        bool crowd = meshes > 60;
        // The default 24 shapes get ceil(4.9) = 5 columns, a nearly square grid; a crowd gets 10
        // columns however many there are and grows in rows.
        int columns = crowd ? 10 : Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(meshes)));
        float spacing = crowd ? 0.95f : 2.4f;
        for (int i = 0; i < meshes; i++)
        {
            var renderer = world.CreateObject($"Shape {i}").AddComponent<MeshRenderer>();
            renderer.Mesh = kinds[i % kinds.Length];
            int row = i / columns, column = i % columns;
            float x = (column - (columns - 1) * 0.5f) * spacing;
            // The loose grid is centred on z = 3, the point the camera looks at, by taking as many
            // rows as columns: 24 shapes span -1.8 to 7.8. A crowd starts at z = -6 and fills
            // backwards, so 100 shapes end at 2.55.
            float z = crowd ? row * spacing - 6f : (row - (columns - 1) * 0.5f) * spacing + 3f;
            float scale = crowd ? 0.55f : 1f;
            // Sets each shape on the ground at y = 0: cubes and spheres are raised by half their
            // scale, capsules and cylinders, which are twice as tall, by all of it.
            renderer.Transform.Position = new Vector3(x, renderer.Mesh == BuiltinMeshes.Cube || renderer.Mesh == BuiltinMeshes.Sphere ? 0.5f * scale : scale, z);
            renderer.Transform.LocalScale = new Vector3(scale);
            renderer.Transform.LocalEuler = new Vector3(0f, i * 23f, 0f);
            renderer.BlobShadow = true;
            var material = renderer.Material;
            material.Color = palette[i % palette.Length];
            // The remainders spread the special materials over the kinds and colours: among 24
            // shapes, 3, 10 and 17 glow and 5, 14 and 23 are dithered. The first shape to be both
            // is 59, so only larger scenes cover that mix.
            if (i % 7 == 3) material.SetColor(ShaderProperties.EmissionColorName, new Color(0.5f, 0.35f, 0.05f));
            if (i % 9 == 5) material.SetFloat(ShaderProperties.OpacityName, 0.5f);
        }

        var backdrop = world.CreateObject("Backdrop").AddComponent<MeshRenderer>();
        backdrop.Mesh = BuiltinMeshes.Cube;
        // A height of 4 centred at y = 2 stands the wall on the ground, and about 35 units from
        // the camera it lies between the fog's start and end.
        backdrop.Transform.Position = new Vector3(0f, 2f, 22f);
        backdrop.Transform.LocalScale = new Vector3(40f, 4f, 1f);
        var gradient = new Engine.Rendering.Material(ShaderNames.Gradient);
        gradient.SetColor(ShaderProperties.TopColorName, new Color(1f, 0.85f, 0.5f));
        gradient.SetColor(ShaderProperties.BottomColorName, new Color(0.9f, 0.4f, 0.5f));
        backdrop.Material = gradient;

        AddParticles(world, particles);
        AddTrail(world);

        var sprite = world.CreateObject("Marker").AddComponent<SpriteRenderer>();
        // 64 pixels at 48 per unit make the marker about 1.33 units wide.
        sprite.Sprite = new Sprite("Marker", BuiltinTextures.Circle, new PixelRect(0f, 0f, 64f, 64f), pixelsPerUnit: 48f);
        sprite.Billboard = true;
        sprite.Color = new Color(1f, 1f, 1f, 0.9f);
        sprite.Transform.Position = new Vector3(-4f, 3.5f, 8f);

        BuildHud(world, extraLabels);
    }

    private static void AddParticles(World world, int count)
    {
        if (count <= 0) return;
        // About one system per 250 particles, so larger counts also raise the number of systems.
        // The share is rounded up so the total never falls below the count: 600 gives 2 systems of
        // 300, and 601 gives 2 of 301.
        int systems = Math.Max(1, count / 250);
        int each = (count + systems - 1) / systems;
        for (int i = 0; i < systems; i++)
        {
            var system = world.CreateObject($"Sparks {i}").AddComponent<ParticleSystem>();
            // Spaces the systems evenly on a circle of radius 5 around (0, 3) on the ground; two
            // of them stand at x = 5 and x = -5.
            float angle = i * MathF.Tau / systems;
            system.Transform.Position = new Vector3(MathF.Cos(angle) * 5f, 0.3f, MathF.Sin(angle) * 5f + 3f);
            system.Transform.LocalEuler = new Vector3(-90f, 0f, 0f);
            system.MaxParticles = each;
            system.StartLifetime = new FloatRange(1.6f, 2.2f);
            // Emitting the full share in 1.5 seconds, less than the shortest lifetime of 1.6,
            // fills a system to its maximum before its first particle dies. Raising the rate's
            // divisor past the lifetime would leave it short.
            system.RateOverTime = each / 1.5f;
            system.StartSpeed = new FloatRange(2f, 5f);
            system.StartSize = new FloatRange(0.15f, 0.35f);
            system.GravityModifier = 0.4f;
            system.ConeAngle = 30f;
            system.SimulationSpace = ParticleSimulationSpace.World;
            system.StartColor = new ColorRange(new Color(1f, 0.9f, 0.3f), new Color(1f, 0.4f, 0.2f));
            // Particles are already in the air when the picture is taken.
            system.Simulate(2.5f);
        }
    }

    private static void AddTrail(World world)
    {
        // The trail sits on the moving object itself and the head is its child, so both follow
        // Orbit without code of their own. At 2.2 radians a second, 0.8 seconds of trail covers
        // about 1.76 radians, a little over a quarter of the circle.
        var mover = world.CreateObject("Comet");
        mover.AddComponent<Orbit>();
        var trail = mover.AddComponent<TrailRenderer>();
        trail.Time = 0.8f;
        trail.StartWidth = 0.6f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.05f;
        trail.ColorGradient = new Gradient(
            new[] { new GradientColorKey(new Color(0.4f, 0.9f, 1f), 0f), new GradientColorKey(new Color(0.9f, 0.3f, 1f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        var ball = world.CreateObject("Comet Head", mover.Transform).AddComponent<MeshRenderer>();
        ball.Mesh = BuiltinMeshes.Sphere;
        ball.Transform.LocalScale = new Vector3(0.5f);
        ball.Material.Color = new Color(0.4f, 0.9f, 1f);
        ball.Material.SetColor(ShaderProperties.EmissionColorName, new Color(0.3f, 0.6f, 0.7f));
    }

    /// <summary>
    /// Positions are in reference units from the bottom left. At 540 × 960 they halve, so the top
    /// bar's centre (540, 1840) lands at x = 270 and (1920 - 1840) / 2 = 40 from the top.
    /// TopBarPixel repeats that result, so moving the bar means changing both.
    /// </summary>
    private static void BuildHud(World world, int extraLabels)
    {
        var canvasObject = world.CreateObject("HUD");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<CanvasScaler>();
        var root = canvasObject.Transform;
        var sprites = world.Render.Sprites;

        // Top bar: a rounded panel across the top (1080 × 1920 reference units).
        var bar = Panel(world, root, "Top Bar", new Vector2(540f, 1840f), new Vector2(1040f, 130f), TopBarColor, 36f);
        // Children are placed from the bar's own bottom left corner, not the screen's; 65 is half
        // its height of 130, which centres them vertically.
        Icon(world, bar.Transform, "Heart 1", sprites.Get("Icons/heart"), new Vector2(70f, 65f), 80f, new Color(1f, 0.3f, 0.35f));
        Icon(world, bar.Transform, "Heart 2", sprites.Get("Icons/heart"), new Vector2(160f, 65f), 80f, new Color(1f, 0.3f, 0.35f));
        Icon(world, bar.Transform, "Heart 3", sprites.Get("Icons/heart-o"), new Vector2(250f, 65f), 80f, new Color(1f, 0.3f, 0.35f));
        Icon(world, bar.Transform, "Coins", sprites.Get("Icons/coins"), new Vector2(700f, 65f), 70f, new Color(1f, 0.82f, 0.2f));
        Label(world, bar.Transform, "Coin Count", "1234", new Vector2(830f, 65f), new Vector2(200f, 100f), 64f, Color.White, 6f, TextAlignment.Left);
        Icon(world, bar.Transform, "Pause", sprites.Get("Icons/pause"), new Vector2(990f, 65f), 70f, Color.White);

        Label(world, root, "Wave", "WAVE 5", new Vector2(540f, 1560f), new Vector2(900f, 200f), 150f, new Color(1f, 0.9f, 0.3f), 14f, TextAlignment.Center);
        // Covers a line break and characters beyond ASCII, which the font must be able to supply.
        Label(world, root, "Hint", "Drag to move, tap to shoot!\nÀ bientôt · ½ × 3", new Vector2(540f, 1400f), new Vector2(1000f, 140f), 54f, Color.White, 5f, TextAlignment.Center);

        // Health bar: a dark rounded track with a rounded fill cut at 65 %.
        Panel(world, root, "Health Track", new Vector2(540f, 260f), new Vector2(800f, 70f), new Color(0f, 0f, 0f, 0.55f), 35f);
        // 780 by 52 inside 800 by 70 leaves a rim of 10 at the ends and 9 above and below. Each
        // radius is half its bar's height, giving fully round ends.
        var fill = Panel(world, root, "Health Fill", new Vector2(540f, 260f), new Vector2(780f, 52f), new Color(0.35f, 0.9f, 0.35f), 26f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0.65f;

        // A cooldown: an icon under a radial shade.
        Panel(world, root, "Skill Back", new Vector2(180f, 480f), new Vector2(170f, 170f), new Color(0.15f, 0.15f, 0.35f, 0.9f), 85f);
        Icon(world, root, "Skill", sprites.Get("Icons/bolt"), new Vector2(180f, 480f), 110f, new Color(0.6f, 0.9f, 1f));
        // Created after the icon so that it lies over it; 0.4 of a full turn shades 144 degrees,
        // starting from the top.
        var shade = Panel(world, root, "Skill Shade", new Vector2(180f, 480f), new Vector2(170f, 170f), new Color(0f, 0f, 0f, 0.5f), 0f);
        shade.Type = ImageType.Filled;
        shade.FillMethod = FillMethod.Radial360;
        shade.FillOrigin = FillOrigin.Top;
        shade.FillAmount = 0.4f;

        // A ring over a track.
        var ringObject = Box(world, root, "Timer", new Vector2(900f, 480f), new Vector2(170f, 170f));
        var ring = ringObject.SceneObject.AddComponent<CircularProgress>();
        ring.Value = 0.7f;
        ring.Thickness = 18f;
        ring.Color = new Color(1f, 0.6f, 0.2f);
        ring.TrackColor = new Color(1f, 1f, 1f, 0.25f);
        // Placed from the ring's corner, so 85, half of 170, is its centre.
        Icon(world, ringObject.Transform, "Timer Icon", sprites.Get("Icons/hourglass"), new Vector2(85f, 85f), 70f, Color.White);

        // A faded group: the joystick area.
        var group = Box(world, root, "Joystick", new Vector2(540f, 600f), new Vector2(300f, 300f));
        // The group goes on the box that holds the pad and is the knob's parent, so one alpha
        // fades both.
        group.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var pad = group.SceneObject.AddComponent<Image>();
        pad.Sprite = new Sprite("Joystick", BuiltinTextures.Circle, new PixelRect(0f, 0f, 64f, 64f));
        pad.Color = new Color(1f, 1f, 1f, 0.8f);
        Icon(world, group.Transform, "Joystick Knob", sprites.Get("Icons/crosshairs"), new Vector2(150f, 150f), 110f, new Color(0.2f, 0.2f, 0.3f));

        // Turned, mirrored and sliced pieces.
        var tilted = Panel(world, root, "Tilted", new Vector2(860f, 1250f), new Vector2(260f, 90f), new Color(0.95f, 0.4f, 0.5f), 30f);
        tilted.Transform.LocalEuler = new Vector3(0f, 0f, 15f);
        Label(world, tilted.Transform, "Tilted Text", "NEW!", new Vector2(130f, 45f), new Vector2(240f, 80f), 56f, Color.White, 4f, TextAlignment.Center);
        var back = Icon(world, root, "Back", sprites.Get("Icons/arrow-right"), new Vector2(200f, 1250f), 90f, Color.White);
        // The negative x scale turns the right arrow to the left. It also reverses the winding of
        // the quad, so a renderer that culled by winding would lose this icon.
        back.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var frame = Box(world, root, "Frame", new Vector2(540f, 1070f), new Vector2(420f, 110f)).SceneObject.AddComponent<Image>();
        // Borders of 30 on a 64 pixel circle leave a middle strip of only 4 pixels to stretch, so
        // the corners keep their curve at 420 by 110.
        frame.Sprite = new Sprite("Frame", BuiltinTextures.Circle, new PixelRect(0f, 0f, 64f, 64f)) { Border = new System.Numerics.Vector4(30f) };
        frame.Type = ImageType.Sliced;
        frame.Color = new Color(0.2f, 0.25f, 0.6f, 0.9f);
        Label(world, frame.Transform, "Frame Text", "Sliced frame", new Vector2(210f, 55f), new Vector2(400f, 90f), 48f, Color.White, 0f, TextAlignment.Center);

        for (int i = 0; i < extraLabels; i++)
        {
            // Four labels a row, rows climbing by 70: label 5 lands at x = 410, y = 830 and reads
            // "Score 685". The multiplier gives each label its own text.
            float x = 140f + (i % 4) * 270f, y = 760f + (i / 4) * 70f;
            Label(world, root, $"Extra {i}", $"Score {i * 137}", new Vector2(x, y), new Vector2(260f, 60f), 40f, Color.White, 3f, TextAlignment.Center);
        }
    }

    /// <summary>
    /// Both anchors on the parent's bottom left corner make SizeDelta the plain size and
    /// AnchoredPosition an offset from that corner. The pivot is left at its default, which has to
    /// be the middle for the position to mean the centre.
    /// </summary>
    private static RectTransform Box(World world, Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var rt = world.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        return rt;
    }

    /// <summary>
    /// No sprite is set, so the shape comes from the colour and radius alone; a radius of 0 gives
    /// square corners.
    /// </summary>
    private static Image Panel(World world, Transform parent, string name, Vector2 centre, Vector2 size, Color color, float radius)
    {
        var image = Box(world, parent, name, centre, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    private static Image Icon(World world, Transform parent, string name, Sprite sprite, Vector2 centre, float size, Color color)
    {
        var image = Box(world, parent, name, centre, new Vector2(size, size)).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        // The box is square but an icon need not be; this fits it inside without stretching.
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>
    /// The width and colour of the outline are set separately: all labels share one dark outline
    /// colour, and a width of 0 leaves the text plain.
    /// </summary>
    private static TextLabel Label(World world, Transform parent, string name, string text, Vector2 centre, Vector2 size, float fontSize, Color color, float outline, TextAlignment alignment)
    {
        var label = Box(world, parent, name, centre, size).SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.OutlineWidth = outline;
        label.OutlineColor = new Color(0.1f, 0.05f, 0.2f);
        label.Alignment = alignment;
        return label;
    }

    /// <summary>Moves its object around a circle, for the trail.</summary>
    public sealed class Orbit : Behaviour
    {
        private float _angle;

        protected override void OnFrame()
        {
            // Scaling by the frame's time keeps the speed the same at any frame rate; a lap takes
            // about 2.9 seconds.
            _angle += World.Time.Delta * 2.2f;
            // The doubled angle makes the height rise and fall twice a lap, between 1.9 and 3.1.
            Transform.Position = new Vector3(MathF.Cos(_angle) * 4f, 2.5f + MathF.Sin(_angle * 2f) * 0.6f, MathF.Sin(_angle) * 4f + 4f);
        }
    }
}
