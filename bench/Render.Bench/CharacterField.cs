using System.Numerics;
using Content;
using Content.Models;
using Desktop;
using Engine;
using Engine.Animation;
using Engine.Scenes;

namespace Render.Bench;

/// <summary>
/// The real game (preloader, main scene with its HUD, the meadow arena) with a crowd of animated
/// humanoids in the enemy looks added in front of the camera once the arena is in: what the renderer
/// meets in a fight.
/// </summary>
internal static class CharacterField
{
    public const string Arena = "Level_Meadow";

    /// <summary>Runs the game uncapped for <paramref name="frames"/> frames with <paramref name="characters"/> humanoids in view.</summary>
    public static RunSummary Run(int characters, int frames, string? shot, Action<World>? also = null)
    {
        string prefs = Path.Combine(Path.GetTempPath(), $"zestra-render-bench-{Environment.ProcessId}.json");
        var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fps", "0", "--prefs", prefs };
        if (shot is not null) args.AddRange(new[] { "--screenshot", shot });
        var options = DesktopOptions.Parse(args);
        var runner = new WindowRunner(options, TextWriter.Null, world =>
        {
            GameContent.Open(world);
            world.Scenes.LoadAsync(0, additive: false);
            world.AddStage(FramePlace.EndOfFrame, new Crowd(characters));
            also?.Invoke(world);
        });
        int exit = runner.Run(CancellationToken.None);
        File.Delete(prefs);
        if (exit != 0 || runner.Summary is not { } summary) throw new InvalidOperationException($"The game's window run failed with exit code {exit}.");
        return summary;
    }

    /// <summary>Adds the crowd to the arena the frame it is loaded: a grid of walkers, runners and brutes, each running on the spot.</summary>
    private sealed class Crowd(int count) : IFrameStage
    {
        private static readonly HumanoidLook[] Looks = { HumanoidLook.Walker, HumanoidLook.Runner, HumanoidLook.Brute };
        private bool _done;

        public void Run(World world)
        {
            if (_done || world.Scenes.GetLoadedScene(Arena) is not { } arena) return;
            _done = true;
            int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
            for (int i = 0; i < count; i++)
            {
                var enemy = arena.CreateObject("Enemy " + i);
                int row = i / columns, column = i % columns;
                enemy.Transform.Position = new Vector3((column - (columns - 1) * 0.5f) * 1.3f, 0f, row * 1.3f - 5f);
                enemy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
                var model = HumanoidRig.Build(world, Looks[i % Looks.Length], enemy.Transform, ragdoll: true);
                var controller = model.GetComponent<AnimationController>()!;
                controller.SetTrigger(HumanoidGraphs.Move);
            }
        }
    }
}
