using System.Numerics;
using Content.Models;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;

namespace Desktop.Tests;

/// <summary>
/// Characters (skinned parts sharing a root bone) are drawn in one call each; the picture must be the one
/// their parts drawn one by one make (the same humanoids dressed in plain mesh renderers), in and out of
/// the fog, dithered or not, and a character whose parts the one-call path cannot draw still shows.
/// </summary>
[Collection(WindowCollection.Name)]
public class CharacterDrawTests
{
    private const int Characters = 6;

    public static TheoryData<string> Cases => new() { "clear", "fogged", "dithered", "gradient part" };

    [DisplayTheory]
    [MemberData(nameof(Cases))]
    public void Characters_in_one_call_each_look_as_their_parts_drawn_one_by_one(string what)
    {
        string folder = Directory.CreateTempSubdirectory("zestra-characters-").FullName;
        var (merged, mergedSummary) = Shot(folder, "merged", what, skinned: true);
        var (single, singleSummary) = Shot(folder, "single", what, skinned: false);

        Assert.True(merged.Average(270, 480, 30).R + merged.Average(270, 480, 30).G + merged.Average(270, 480, 30).B < 690f, "nothing drawn in the middle");
        // The parts as plain renderers are drawn a mesh at a time, not a character at a time: where two
        // parts' surfaces lie at the same depth the other one may win, so a few pixels may differ.
        int different = merged.CountDifferent(single, 6);
        Assert.True(different <= 8, $"{what}: drawn in one call, the characters look different ({different} pixels)");
        int parts = singleSummary.LastMeshes;
        Assert.Equal(parts, mergedSummary.LastMeshes);
        Assert.True(parts > 10 * Characters, $"only {parts} parts drawn");
        // One call a character, plus the blob shadows' quads; a character with a gradient part is drawn part
        // by part, its lit parts with the other meshes of their kind.
        if (what == "gradient part") Assert.InRange(mergedSummary.LastDrawCalls, Characters + 2, Characters + 14);
        else Assert.InRange(mergedSummary.LastDrawCalls, Characters, Characters + 1);
    }

    /// <summary>
    /// A part that leaves the registry and comes back (switched off and on) moves the registry's
    /// order; the character must keep its merged mesh rather than merge and upload its parts again.
    /// </summary>
    [DisplayFact]
    public void A_character_whose_parts_leave_and_rejoin_keeps_its_merged_mesh()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-characters-").FullName;
        var (steadyShot, steady) = Shot(folder, "steady", "clear", skinned: true);
        var (shuffledShot, shuffled) = Shot(folder, "shuffled", "clear", skinned: true, shuffle: true);

        Assert.Equal(steady.UploadedMeshes, shuffled.UploadedMeshes);
        Assert.Equal(0, shuffled.RenderAllocatedBytes);
        int worst = steadyShot.MaxDifference(shuffledShot, 0, 0, 540, 960);
        Assert.True(worst <= 6, $"after the parts came back the characters look different (off by {worst})");
    }

    public static TheoryData<string> Arrivals => new() { "new instances of a look shown", "a look not shown before" };

    /// <summary>
    /// Characters taken in the middle of a fight as a pool hands them out: built early, switched on a few
    /// at a time after the warm-up while others are switched off. The renderer must make nothing for them,
    /// neither for an instance it has never drawn nor for a kind of character it has never merged.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(Arrivals))]
    public void Characters_shown_for_the_first_time_after_warm_up_cost_the_renderer_nothing(string what)
    {
        string folder = Directory.CreateTempSubdirectory("zestra-characters-").FullName;
        var options = DesktopOptions.Parse(new[] { "--frames", "60", "--fps", "0", "--prefs", Path.Combine(folder, "prefs.json") });
        var output = new StringWriter();
        var pool = new PoolLike();
        var runner = new WindowRunner(options, output, world =>
        {
            var cameraObject = world.CreateObject("Camera");
            cameraObject.AddComponent<Camera>().FieldOfView = 60f;
            cameraObject.Transform.Position = new Vector3(0f, 14f, -14f);
            cameraObject.Transform.LookAt(Vector3.Zero);
            world.CreateObject("Sun").AddComponent<Light>().Transform.LocalEuler = new Vector3(50f, 35f, 0f);
            // Shown from the start: walkers, and brutes too unless the brutes are to come new (a brute's
            // parts are not a walker's, so it is another merged mesh).
            bool newLook = what == "a look not shown before";
            for (int i = 0; i < 4; i++) pool.Shown.Add(Humanoid(world, i % 2 == 0 || newLook ? HumanoidLook.Walker : HumanoidLook.Brute, i, true));
            // Waiting: far more than any spare the renderer might keep.
            for (int i = 0; i < 80; i++) pool.Waiting.Add(Humanoid(world, i % 3 == 0 ? HumanoidLook.Brute : HumanoidLook.Walker, i + 4, false));
            world.CreateObject("Pool").AddComponent<PoolLikeDriver>().Pool = pool;
        }) { WarmUpFrames = 15 };
        int exit = runner.Run(CancellationToken.None);

        Assert.True(exit == 0, output.ToString());
        Assert.True(pool.Taken >= 80, $"only {pool.Taken} characters were shown after the warm-up");
        var summary = runner.Summary!;
        Assert.Equal(0, summary.RenderAllocatedBytes);
        Assert.True(summary.LastMeshes > 10 * 8, $"only {summary.LastMeshes} parts drawn in the last frame");
    }

    private static SceneObject Humanoid(World world, HumanoidLook look, int index, bool active)
    {
        var model = HumanoidRig.Build(world, look with { SkinnedParts = true });
        model.Transform.Position = new Vector3((index % 9 - 4) * 1.6f, 0f, (index / 9 % 4 - 1.5f) * 2f);
        model.GetComponent<AnimationController>()!.Enabled = false;
        model.SetActive(active);
        return model;
    }

    private sealed class PoolLike
    {
        public readonly List<SceneObject> Shown = new();
        public readonly List<SceneObject> Waiting = new();
        public int Taken;
    }

    /// <summary>From its 20th frame, switches on four waiting characters a frame and switches off the oldest shown beyond twelve.</summary>
    private sealed class PoolLikeDriver : Engine.Scenes.Behaviour
    {
        private int _frames;

        public PoolLike Pool { get; set; } = null!;

        protected override void OnFrame()
        {
            if (++_frames < 20) return;
            for (int n = 0; n < 4 && Pool.Waiting.Count > 0; n++)
            {
                var next = Pool.Waiting[^1];
                Pool.Waiting.RemoveAt(Pool.Waiting.Count - 1);
                next.SetActive(true);
                Pool.Shown.Add(next);
                Pool.Taken++;
            }
            while (Pool.Shown.Count > 12)
            {
                Pool.Shown[0].SetActive(false);
                Pool.Shown.RemoveAt(0);
            }
        }
    }

    private static (Screenshot, RunSummary) Shot(string folder, string name, string what, bool skinned, bool shuffle = false)
    {
        string shot = Path.Combine(folder, name + ".png");
        // Past the runner's warm-up when shuffling, so what the renderer allocates afterwards is counted.
        var options = DesktopOptions.Parse(new[] { "--frames", shuffle ? "30" : "3", "--fps", "0", "--screenshot", shot, "--prefs", Path.Combine(folder, name + ".json") });
        var output = new StringWriter();
        var runner = new WindowRunner(options, output, world =>
        {
            world.Render.FogEnabled = what == "fogged";
            world.Render.FogColor = new Color(0.9f, 0.35f, 0.8f);
            world.Render.FogStart = 12f;
            world.Render.FogEnd = 22f;
            world.Render.AmbientColor = new Color(0.4f, 0.42f, 0.5f);
            var cameraObject = world.CreateObject("Camera");
            var camera = cameraObject.AddComponent<Camera>();
            camera.FieldOfView = 50f;
            camera.Background = new Color(0.45f, 0.7f, 0.95f);
            cameraObject.Transform.Position = new Vector3(0f, 9f, -9f);
            cameraObject.Transform.LookAt(new Vector3(0f, 0.8f, 2f));
            var sun = world.CreateObject("Sun").AddComponent<Light>();
            sun.Transform.LocalEuler = new Vector3(50f, 35f, 0f);
            HumanoidLook[] looks = { HumanoidLook.Walker, HumanoidLook.Runner, HumanoidLook.Brute };
            for (int i = 0; i < Characters; i++)
            {
                var look = looks[i % looks.Length] with { SkinnedParts = skinned };
                var model = HumanoidRig.Build(world, look);
                // Two rows, the far one deep in the fog when there is fog.
                model.Transform.Position = new Vector3((i % 3 - 1) * 2.2f, 0f, i < 3 ? 0f : 12f);
                model.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.9f);
                // Posed, not played: both runs must show the same frame.
                model.GetComponent<AnimationController>()!.Enabled = false;
                model.Transform.Find("Hips")!.Find("LeftUpperLeg")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
                foreach (var renderer in model.GetComponentsBelow<Renderer>())
                {
                    if (what == "dithered" && renderer.SceneObject.Name == "Torso") renderer.Material.SetFloat(ShaderProperties.OpacityName, 0.5f);
                    if (shuffle && renderer.SceneObject.Name is "Pelvis" or "Torso" && renderer is SkinnedMeshRenderer part)
                        renderer.SceneObject.AddComponent<SwitchedOffOnce>().Part = part;
                    if (what == "gradient part" && renderer.SceneObject.Name == "Pelvis")
                    {
                        var gradient = new Material(ShaderNames.Gradient);
                        renderer.Material = gradient;
                        gradient.SetColor(ShaderProperties.TopColorName, new Color(1f, 1f, 0.2f));
                        gradient.SetColor(ShaderProperties.BottomColorName, new Color(0.2f, 0.2f, 1f));
                    }
                }
            }
        });
        int exit = runner.Run(CancellationToken.None);
        Assert.True(exit == 0, output.ToString());
        return (Screenshot.Load(shot), runner.Summary!);
    }

    /// <summary>Switches a part off and on again on its fifteenth frame: it leaves the registry and rejoins at its end, never missing from a frame.</summary>
    private sealed class SwitchedOffOnce : Engine.Scenes.Behaviour
    {
        private int _frames;

        public SkinnedMeshRenderer Part { get; set; } = null!;

        protected override void OnFrame()
        {
            if (++_frames != 15) return;
            Part.Enabled = false;
            Part.Enabled = true;
        }
    }
}
