using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>
/// Opaque lit meshes the fog does not reach take the plain shader, the rest the full one: the two must
/// light a mesh alike, and fog and dither must still show where they apply.
/// </summary>
[Collection(WindowCollection.Name)]
public class MeshShaderTests
{
    private static readonly Color Sky = new(0.45f, 0.7f, 0.95f);
    private static readonly Color Fog = new(0.9f, 0.35f, 0.8f);
    private static readonly Color Paint = new(0.2f, 0.75f, 0.3f);

    // Window pixels at 540 x 960 (top-left origin): the middle of the near cube, the translucent one to
    // its left and the far one to its right.
    private const int NearX = 270, NearY = 480, LeftX = 60, RightX = 420;

    [DisplayFact]
    public void The_plain_and_the_full_shader_light_a_mesh_alike()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-shaders-").FullName;
        // 0.998 is below the plain shader's opacity but above every dither threshold: the full shader draws it solid.
        var plain = Shot(folder, "plain", world => Cube(world, new Vector3(0f, 1f, 0f), 2.5f, opacity: 1f));
        var full = Shot(folder, "full", world => Cube(world, new Vector3(0f, 1f, 0f), 2.5f, opacity: 0.998f));

        Assert.True(plain.Average(NearX, NearY, 2).G > 120, $"no cube in the middle: {plain.Average(NearX, NearY, 2)}");
        int worst = plain.MaxDifference(full, 100, 300, 440, 660);
        Assert.True(worst <= 3, $"the two shaders light the cube differently (off by {worst})");
    }

    [DisplayFact]
    public void Fog_and_dither_still_show_where_they_apply()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-shaders-").FullName;
        var picture = Shot(folder, "fogged", world =>
        {
            world.Render.FogEnabled = true;
            world.Render.FogColor = Fog;
            world.Render.FogStart = 14f;
            world.Render.FogEnd = 16f;
            Cube(world, new Vector3(0f, 1f, 0f), 1.5f, opacity: 1f);
            Cube(world, new Vector3(-2.6f, 1f, 0f), 1.5f, opacity: 0.5f);
            Cube(world, new Vector3(9f, 1f, 30f), 6f, opacity: 1f);
        });

        // Near and opaque: its own colour. Far beyond the fog's end: the fog's colour.
        var near = picture.Average(NearX, NearY, 2);
        Assert.True(near.G > near.R + 60, $"the near cube is not its own colour: {near}");
        var far = picture.Average(RightX, NearY, 2);
        Assert.True(far.R > 200 && far.B > 170 && far.G < 120, $"the far cube is not lost in the fog: {far}");
        // Half opaque: about half its pixels are the sky behind it.
        int sky = 0, total = 0;
        for (int y = NearY - 20; y < NearY + 20; y++)
        for (int x = LeftX - 20; x < LeftX + 20; x++)
        {
            var c = picture[x, y];
            total++;
            if (Math.Abs(c.R - 115) < 12 && Math.Abs(c.G - 179) < 12 && Math.Abs(c.B - 242) < 12) sky++;
        }
        Assert.InRange(sky, total / 4, total * 3 / 4);
    }

    private static Screenshot Shot(string folder, string name, Action<World> build)
    {
        string shot = Path.Combine(folder, name + ".png");
        var options = DesktopOptions.Parse(new[] { "--frames", "3", "--fps", "0", "--screenshot", shot, "--prefs", Path.Combine(folder, name + ".json") });
        var output = new StringWriter();
        int exit = new WindowRunner(options, output, world =>
        {
            world.Render.FogEnabled = false;
            world.Render.AmbientColor = new Color(0.4f, 0.42f, 0.5f);
            var cameraObject = world.CreateObject("Camera");
            var camera = cameraObject.AddComponent<Camera>();
            camera.FieldOfView = 60f;
            camera.Background = Sky;
            cameraObject.Transform.Position = new Vector3(0f, 1f, -8f);
            cameraObject.Transform.LookAt(new Vector3(0f, 1f, 0f));
            var sun = world.CreateObject("Sun").AddComponent<Light>();
            sun.Transform.LocalEuler = new Vector3(50f, 35f, 0f);
            build(world);
        }) { Errors = output }.Run(CancellationToken.None);
        Assert.True(exit == 0, output.ToString());
        return Screenshot.Load(shot);
    }

    private static void Cube(World world, Vector3 position, float size, float opacity)
    {
        var cube = world.CreateObject("Cube").AddComponent<MeshRenderer>();
        cube.Mesh = BuiltinMeshes.Cube;
        cube.Transform.Position = position;
        cube.Transform.LocalScale = new Vector3(size);
        cube.Transform.LocalEuler = new Vector3(0f, 30f, 0f);
        cube.Material.Color = Paint;
        if (opacity < 1f) cube.Material.SetFloat(ShaderProperties.OpacityName, opacity);
    }
}
