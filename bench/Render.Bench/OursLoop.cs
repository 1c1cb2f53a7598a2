/*
 * Builds the CubeField scene from engine objects and measures it through WindowRunner. Run passes
 * its settings as command-line style arguments and hands Build to the runner as the callback that
 * fills the world. The frame rate then comes from the runner's summary, not from a clock here.
 * Light, colours and camera come from the same CubeField values that BareLoop reads, so both draw
 * the same picture.
 */
using System.Numerics;
using Desktop;
using Engine;
using Engine.Rendering;

namespace Render.Bench;

/// <summary>The cube field as a scene of our engine, run by the game's own window runner (world step, 3D pass, UI pass).</summary>
internal static class OursLoop
{
    /// <summary>Runs <paramref name="frames"/> frames as fast as it can; frames a second.</summary>
    public static double Run(int frames, string? shot)
    {
        // The process id keeps benchmark processes running side by side from sharing a preferences
        // file.
        string prefs = Path.Combine(Path.GetTempPath(), $"zestra-render-bench-{Environment.ProcessId}.json");
        var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fps", "0", "--prefs", prefs };
        if (shot is not null) args.AddRange(new[] { "--screenshot", shot });
        var options = DesktopOptions.Parse(args);
        var runner = new WindowRunner(options, TextWriter.Null, Build);
        int exit = runner.Run(CancellationToken.None);
        File.Delete(prefs);
        // A rate is returned only when the exit code is zero and a summary exists; the preferences
        // file is already deleted by then.
        if (exit != 0 || runner.Summary is not { } summary) throw new InvalidOperationException($"Our window run failed with exit code {exit}.");
        return summary.FramesPerSecond;
    }

    private static void Build(World world)
    {
        var render = world.Render;
        // The bare shader has no fog term, so fog is off here to keep the shading alike.
        render.FogEnabled = false;
        render.AmbientColor = ToColor(CubeField.Ambient);

        var cameraObject = world.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = CubeField.FieldOfView;
        camera.Background = ToColor(CubeField.Background);
        cameraObject.Transform.Position = CubeField.CameraPosition;
        cameraObject.Transform.LookAt(CubeField.CameraTarget);

        var sun = world.CreateObject("Sun").AddComponent<Light>();
        sun.Color = ToColor(CubeField.Sun);
        sun.Intensity = 1f;
        // A light shines along its forward axis, so it looks the opposite way from the vector that
        // points towards the sun.
        sun.Transform.LookAt(-CubeField.TowardsLight);

        for (int i = 0; i < CubeField.Count; i++)
        {
            var cube = world.CreateObject($"Cube {i}").AddComponent<MeshRenderer>();
            cube.Mesh = BuiltinMeshes.Cube;
            // Positions and yaw go in unflipped, since CubeField is already in the engine's
            // left-handed space; yaw stays in degrees, where BareLoop needs negated radians.
            cube.Transform.Position = CubeField.Position(i);
            cube.Transform.LocalScale = new Vector3(CubeField.Scale);
            cube.Transform.LocalEuler = new Vector3(0f, CubeField.Yaw(i), 0f);
            cube.Material.Color = ToColor(CubeField.Color(i));
        }
    }

    private static Color ToColor(Vector3 c) => new(c.X, c.Y, c.Z);
}
