/*
 * Checks how the joystick drives the player: the vertical axis walks along the facing, the
 * horizontal one turns on the spot, and speed eases in and out. Playing gives a rig whose level
 * has started, which input needs in order to have any effect. The tests hold or release the stick,
 * let time pass, and compare position, heading and the agent's speed with their starting values.
 */
using System.Numerics;
using Engine;
using Game.Tests.Enemies;
using Zestra.Core;

namespace Game.Tests.Player;

[Collection(GameStaticsCollection.Name)]
public sealed class PlayerMoveTests
{
    /// <summary>
    /// The larger ground leaves room for the walks below. The caller disposes the rig.
    /// </summary>
    private static FightRig Playing()
    {
        var rig = new FightRig(groundHalfSize: 30f);
        rig.LevelManager.StartLevel();
        rig.Step();
        return rig;
    }

    /// <summary>
    /// A heading in degrees that can wrap, so differences go through Turn: from 350 to 10 it gives
    /// (−340 + 540) % 360 − 180 = 20, not −340.
    /// </summary>
    private static float Yaw(FightRig rig) => rig.Player.Transform.Euler.Y;

    /// <summary>Signed turn in degrees from <paramref name="from"/> to <paramref name="to"/>, in −180…180.</summary>
    private static float Turn(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    [Fact]
    public void Pressing_without_dragging_stands_while_the_speed_eases_up()
    {
        using var rig = Playing();
        var start = rig.Player.Transform.Position;

        rig.JoystickPress();
        rig.Run(0.5f);

        Assert.True(rig.Move.IsInput);
        Assert.Equal(start, rig.Player.Transform.Position);
        Assert.Equal(0f, Yaw(rig), 3);
        // Without a drag there are no axes to take a direction from, so the player's forward
        // stands in.
        Assert.Equal(rig.Player.Transform.Forward, rig.Move.Direction);
        // The agent's speed is part of the way up although the player has not moved.
        Assert.InRange(rig.PlayerAgent.Speed, 1f, rig.MoveSettings.MoveSpeed - 0.1f);
    }

    /// <summary>
    /// The fifth row shows the turn scaling with the tilt: 0.5 × 1.5 × 120 = 90° a second, so 45°
    /// in half a second.
    /// </summary>
    public static TheoryData<float, float, float, float> Tilts => new()
    {
        // horizontal, vertical, way walked along the start facing in 0.5 s (sign), turn in 0.5 s (degrees)
        { 0f, 1f, 1f, 0f },
        { 0f, -1f, -1f, 0f },
        { 1f, 0f, 0f, 90f },
        { -1f, 0f, 0f, -90f },
        { 0.5f, 0f, 0f, 45f },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void Full_tilt_drives_along_the_facing_and_turns_on_the_spot(float h, float v, float walkSign, float turn)
    {
        using var rig = Playing();
        var start = rig.Player.Transform.Position;
        var facing = rig.Player.Transform.Forward;
        float yaw = Yaw(rig);

        rig.JoystickHold(new Vector2(h, v));
        rig.Run(0.5f);

        float along = Vector3.Dot(rig.Player.Transform.Position - start, facing);
        // A pure turn may still drift by up to 5 cm; a walk must cover more than 0.3 m in the
        // expected direction.
        if (walkSign == 0f) Assert.InRange(along, -0.05f, 0.05f);
        else Assert.True(along * walkSign > 0.3f, $"walked {along} m along the facing");
        // Turning: curve(|h|) = |h| (a fresh asset's), × multiplier 1.5 × the agent's 120°/s.
        Assert.Equal(turn, Turn(yaw, Yaw(rig)), 0);
    }

    [Fact]
    public void Walking_backwards_keeps_facing_forward()
    {
        using var rig = Playing();
        var facing = rig.Player.Transform.Forward;

        rig.JoystickHold(new Vector2(0f, -1f));
        rig.Run(1f);

        // A dot product above 0.9999 allows less than one degree of turn.
        Assert.True(Vector3.Dot(rig.Player.Transform.Forward, facing) > 0.9999f);
        Assert.True(rig.Player.Transform.Position.Z < -1f);
    }

    [Fact]
    public void A_release_during_the_acceleration_eases_down_from_the_speed_reached()
    {
        using var rig = Playing();
        rig.JoystickPress();
        rig.Run(0.25f);
        float reached = rig.PlayerAgent.Speed;

        rig.JoystickRelease();
        // The peak is tracked step by step, because a speed that first jumped to full and then
        // eased down would also end at zero.
        float highest = 0f;
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            highest = MathF.Max(highest, rig.PlayerAgent.Speed);
        }

        // The release has to come well before full speed, or the comparison with the peak would
        // prove little.
        Assert.InRange(reached, 0.5f, rig.MoveSettings.MoveSpeed - 1f);
        Assert.True(highest <= reached, $"rose to {highest} after the release at {reached}");
        Assert.Equal(0f, rig.PlayerAgent.Speed, 3);
        Assert.False(rig.Move.IsInput);
    }

    public static TheoryData<string> NotPlaying => new() { "ready", "paused", "won", "lost" };

    [Theory]
    [MemberData(nameof(NotPlaying))]
    public void Input_moves_nothing_unless_the_level_is_played(string state)
    {
        using var rig = new FightRig(groundHalfSize: 30f);
        var levels = rig.LevelManager;
        // Only "ready" leaves the level unstarted; the other states are reached from a started
        // one.
        if (state != "ready") levels.StartLevel();
        if (state == "paused") levels.PauseLevel();
        if (state == "won") levels.WinLevel();
        if (state == "lost") levels.LoseLevel();
        rig.Step();

        // A diagonal tilt would both walk and turn the player, so position and heading are each
        // put to the test.
        rig.JoystickHold(new Vector2(0.7f, 0.7f));
        rig.Run(0.5f);

        Assert.Equal(Vector3.Zero, rig.Player.Transform.Position);
        Assert.Equal(0f, Yaw(rig), 3);
    }

    [Fact]
    public void Direction_is_the_last_axes_normalised()
    {
        using var rig = Playing();

        // The length is 0.5, so (0.3, 0.4) becomes (0.6, 0.8), with the stick's vertical axis on
        // z. No step runs in between, so the direction is up to date as soon as the input arrives.
        rig.JoystickHold(new Vector2(0.3f, 0.4f));

        var d = rig.Move.Direction;
        Assert.Equal(0.6f, d.X, 4);
        Assert.Equal(0f, d.Y);
        Assert.Equal(0.8f, d.Z, 4);
    }

    [Fact]
    public void After_the_player_comes_back_active_the_joystick_still_steers()
    {
        using var rig = Playing();
        // Switching the object off and on runs its disable and enable handling, after which
        // joystick input must still reach it.
        rig.Player.SceneObject.SetActive(false);
        rig.Player.SceneObject.SetActive(true);
        // The level is completed and started again, so the input is also tested in a second round
        // of play.
        rig.LevelManager.CompleteLevel();
        rig.LevelManager.StartLevel();

        rig.JoystickHold(new Vector2(1f, 0f));
        float yaw = Yaw(rig);
        rig.Step(6);

        // 180°/s for 0.1 s.
        Assert.Equal(18f, Turn(yaw, Yaw(rig)), 0);
    }
}
