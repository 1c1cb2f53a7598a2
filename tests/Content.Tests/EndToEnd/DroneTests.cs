/*
 * Calls in the drone with F8 during a real level and follows it through descent, kills and
 * departure. StartUnarmed comes before the key press, which leaves the player without a weapon so
 * that kills can be credited to the drone. DroneLaunchControl keeps the last drone launched, and
 * the tests take the instance from there. Time limits are given in frames at 60 a second.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scenes;

namespace Content.Tests.EndToEnd;

/// <summary>The escort drone of the real content, called in with the development key beside the player of a real arena.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DroneTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);

    [Fact]
    public void A_drone_called_in_beside_the_unarmed_player_sinks_to_its_hover_height_and_kills_enemies_of_the_first_wave()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        run.StartUnarmed(ScreenCentre);
        var player = run.Find<PlayerComponents>();
        var manager = run.Find<EnemiesManager>();
        var pickUps = run.Find<PickUpSystem>();
        Assert.True(manager.Enemies.Count > 0);

        run.PressKey(Key.F8);
        var drone = run.Find<DroneLaunchControl>().LastDrone;
        Assert.NotNull(drone);
        Assert.Same(pickUps.Transform, drone.Transform.Parent);
        Assert.Same(player, drone.Components);
        Assert.True(drone.Transform.Position.Y > 10f, $"the drone came in at {drone.Transform.Position.Y} m, not from above");

        // It settles at its hover height over the arena's ground, ahead of the player.
        run.StepUntil(() => MathF.Abs(drone.Transform.Position.Y - drone.GroundOffset) < 0.05f, "the drone reaches its hover height", maxFrames: 60 * 4);
        Assert.InRange(drone.GroundOffset, 1.5f, 4f);

        // The player's weapon is put away, so every kill is the drone's.
        run.StepUntil(() => manager.KilledEnemiesCount > 0, "the drone kills an enemy", maxFrames: 60 * 20);
        Assert.False(drone.IsLeaving);
        var flat = drone.Transform.Position - player.Transform.Position;
        // Height is dropped from the distance, so a drone hovering 3 m up and 2 m to the side
        // counts as 2 m away.
        Assert.InRange(new Vector2(flat.X, flat.Z).Length(), 0f, 4f);
        run.AssertClean();
    }

    [Fact]
    public void The_drone_leaves_after_its_lifetime_and_switches_off()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        run.StartUnarmed(ScreenCentre);
        run.PressKey(Key.F8);
        var drone = run.Find<DroneLaunchControl>().LastDrone!;
        int disabled = 0;
        // Subscribed before the lifetime runs out, so that a second or early call would be counted
        // too.
        drone.OnDisabled += _ => disabled++;

        // One second is added to the lifetime as slack: a duration of 15 s gives (15 + 1) × 60 =
        // 960 frames.
        run.StepUntil(() => drone.IsLeaving, "the lifetime ends", maxFrames: (int)((drone.Duration + 1f) * 60f));
        run.StepUntil(() => !drone.SceneObject.IsActive, "the drone switches off", maxFrames: 60 * 4);

        Assert.Equal(1, disabled);
        // Shows that the drone climbed away before switching off: with a hover height of 2 m it
        // must end above 11 m.
        Assert.True(drone.Transform.Position.Y > drone.GroundOffset + 9f);
        run.AssertClean();
    }

    [Fact]
    public void The_key_does_nothing_outside_development_builds()
    {
        using var run = new GameRun(developmentBuild: false);
        run.StepUntilReady();
        run.StartUnarmed(ScreenCentre);

        run.PressKey(Key.F8);
        // Ten more frames give a launch that came late the chance to appear before its absence is
        // checked.
        run.Step(10);

        Assert.Null(run.Find<DroneLaunchControl>().LastDrone);
        Assert.Null(run.World.Scenes.FindFirst<DroneBehaviour>(includeInactive: false));
        run.AssertClean();
    }
}
