using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Desktop.Tests;

/// <summary>
/// Meshes with lit materials are drawn in one instanced call per mesh. The picture must be the one the
/// meshes drawn one by one make (a shader name the renderer does not know is drawn lit, one by one), in
/// and out of the fog, dithered, and under a sheared transform; and a renderer whose material changes
/// while it is batched must show the change at once, alone or with the others sharing the material.
/// </summary>
[Collection(WindowCollection.Name)]
public class InstancedDrawTests
{
    private static readonly Color Sky = new(0.45f, 0.7f, 0.95f);
    private static readonly Color Paint = new(0.2f, 0.75f, 0.3f);
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);

    // Window pixels at 540 x 960 (top-left origin): the middle cube of the row and the ones to either side.
    private const int MiddleX = 270, LeftX = 114, RightX = 426, RowY = 480;

    public static TheoryData<string> LookCases => new() { "clear", "fogged", "dithered", "sheared" };

    [DisplayTheory]
    [MemberData(nameof(LookCases))]
    public void Meshes_drawn_in_one_call_look_as_meshes_drawn_one_by_one(string what)
    {
        string folder = Directory.CreateTempSubdirectory("zestra-instances-").FullName;
        var (batched, batchedSummary) = Shot(folder, "batched", world => Field(world, what, ShaderNames.Lit));
        var (single, singleSummary) = Shot(folder, "single", world => Field(world, what, "Test/Unknown"));

        Assert.True(batched.Average(MiddleX, RowY, 20).G > 120, $"nothing drawn in the middle: {batched.Average(MiddleX, RowY, 20)}");
        int worst = batched.MaxDifference(single, 0, 0, 540, 960);
        Assert.True(worst <= 6, $"{what}: drawn in one call, the meshes look different (off by {worst})");
        Assert.Equal(singleSummary.LastMeshes, batchedSummary.LastMeshes);
        // Cubes and spheres, each in at most the plain and the full program.
        Assert.InRange(batchedSummary.LastDrawCalls, 2, 4);
        Assert.True(singleSummary.LastDrawCalls > 20, $"only {singleSummary.LastDrawCalls} draw calls one by one");
    }

    public static TheoryData<string> ChangeCases => new() { "own colour", "shared colour", "other material", "faded", "unlit" };

    [DisplayTheory]
    [MemberData(nameof(ChangeCases))]
    public void A_batched_mesh_whose_material_changes_shows_the_change(string change)
    {
        string folder = Directory.CreateTempSubdirectory("zestra-instances-").FullName;
        var (picture, summary) = Shot(folder, "changed", world =>
        {
            var shared = new Material(ShaderNames.Lit) { Color = Paint };
            var row = new MeshRenderer[3];
            for (int i = 0; i < row.Length; i++)
            {
                row[i] = Cube(world, new Vector3((i - 1) * 1.5f, 1f, 0f), 1f);
                row[i].SharedMaterial = shared;
            }
            // Changed after a few frames drawn with all three in one batch.
            world.CreateObject("Change").AddComponent<ChangeLater>().Change = () =>
            {
                switch (change)
                {
                    case "own colour":
                        row[1].Material.Color = Red;
                        break;
                    case "shared colour":
                        shared.Color = Red;
                        break;
                    case "other material":
                        row[1].SharedMaterial = new Material(ShaderNames.Lit) { Color = Red };
                        break;
                    case "faded":
                        row[1].Material.SetFloat(ShaderProperties.OpacityName, 0.3f);
                        break;
                    case "unlit":
                        row[1].Material = new Material(ShaderNames.Unlit) { Color = Red };
                        break;
                }
            };
        });

        var middle = picture.Average(MiddleX, RowY, 3);
        var left = picture.Average(LeftX, RowY, 3);
        var right = picture.Average(RightX, RowY, 3);
        bool allRed = change == "shared colour";
        foreach (var side in new[] { left, right })
        {
            if (allRed) Assert.True(side.R > side.G + 60, $"{change}: a cube sharing the material kept its old colour: {side}");
            else Assert.True(side.G > side.R + 60, $"{change}: a cube beside the changed one changed too: {side}");
        }
        if (change == "faded")
        {
            // About two thirds of its pixels are the sky behind it.
            int sky = 0, total = 0;
            for (int y = RowY - 20; y < RowY + 20; y++)
            for (int x = MiddleX - 20; x < MiddleX + 20; x++)
            {
                var c = picture[x, y];
                total++;
                if (Math.Abs(c.R - 115) < 12 && Math.Abs(c.G - 179) < 12 && Math.Abs(c.B - 242) < 12) sky++;
            }
            Assert.InRange(sky, total / 2, total * 7 / 8);
            // The faded cube leaves the plain half of the batch for the full one.
            Assert.Equal(2, summary.LastDrawCalls);
        }
        else
        {
            Assert.True(middle.R > middle.G + 60, $"{change}: the changed cube does not show its new colour: {middle}");
            int calls = change == "unlit" ? 2 : 1;
            Assert.Equal(calls, summary.LastDrawCalls);
        }
        Assert.Equal(3, summary.LastMeshes);
    }

    /// <summary>Rows of cubes and spheres sharing two materials, near and far, with the variations a case asks for.</summary>
    private static void Field(World world, string what, string shader)
    {
        if (what == "fogged")
        {
            world.Render.FogEnabled = true;
            world.Render.FogColor = new Color(0.9f, 0.35f, 0.8f);
            world.Render.FogStart = 12f;
            world.Render.FogEnd = 30f;
        }
        var green = new Material(shader) { Color = Paint };
        var orange = new Material(shader) { Color = new Color(0.95f, 0.55f, 0.2f) };
        orange.SetColor(ShaderProperties.EmissionColorName, new Color(0.1f, 0.05f, 0f));
        var parent = world.CreateObject("Field").Transform;
        if (what == "sheared")
        {
            // A stretched parent under turned children: their model matrices shear.
            parent.LocalScale = new Vector3(1.6f, 0.6f, 1f);
        }
        for (int row = 0; row < 4; row++)
        for (int i = 0; i < 6; i++)
        {
            var renderer = world.CreateObject($"Piece {row} {i}", parent).AddComponent<MeshRenderer>();
            renderer.Mesh = (row + i) % 2 == 0 ? BuiltinMeshes.Cube : BuiltinMeshes.Sphere;
            renderer.Transform.LocalPosition = new Vector3((i - 2.5f) * 1.1f, 0.6f + row * 0.1f, row * 6f);
            renderer.Transform.LocalScale = new Vector3(0.8f);
            renderer.Transform.LocalEuler = new Vector3(15f * row, 25f * i, what == "sheared" ? 40f : 0f);
            renderer.SharedMaterial = i % 3 == 0 ? orange : green;
            if (what == "dithered" && i == 2) renderer.Material.SetFloat(ShaderProperties.OpacityName, 0.5f);
        }
    }

    private static MeshRenderer Cube(World world, Vector3 position, float size)
    {
        var cube = world.CreateObject("Cube").AddComponent<MeshRenderer>();
        cube.Mesh = BuiltinMeshes.Cube;
        cube.Transform.Position = position;
        cube.Transform.LocalScale = new Vector3(size);
        cube.Transform.LocalEuler = new Vector3(0f, 30f, 0f);
        return cube;
    }

    private static (Screenshot, RunSummary) Shot(string folder, string name, Action<World> build)
    {
        string shot = Path.Combine(folder, name + ".png");
        var options = DesktopOptions.Parse(new[] { "--frames", "6", "--fps", "0", "--screenshot", shot, "--prefs", Path.Combine(folder, name + ".json") });
        var output = new StringWriter();
        var runner = new WindowRunner(options, output, world =>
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
        }) { Errors = output };
        int exit = runner.Run(CancellationToken.None);
        Assert.True(exit == 0, output.ToString());
        return (Screenshot.Load(shot), runner.Summary!);
    }

    /// <summary>Runs a change on its third frame, after frames drawn without it.</summary>
    private sealed class ChangeLater : Behaviour
    {
        private int _frames;

        public Action Change { get; set; } = () => { };

        protected override void OnFrame()
        {
            if (++_frames == 3) Change();
        }
    }
}
