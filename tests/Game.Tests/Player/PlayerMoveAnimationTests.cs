/*
 * Checks that the model's Move flag follows real walking and not just a held joystick. The model
 * hangs under the player, and its animation component reads the player's agent and writes to an
 * animator with a one-flag graph. The test goes through press, drag and release in one run, so the
 * stages depend on their order.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Content;
using Game.Tests.Enemies;

namespace Game.Tests.Player;

[Collection(GameStaticsCollection.Name)]
public sealed class PlayerMoveAnimationTests
{
    private static readonly AnimationGraph Graph = new AnimationGraph.Builder("Player").Bool("Move").State("Idle", null).Build();

    [Fact]
    public void The_model_runs_while_the_player_walks_and_stands_once_the_speed_has_eased_out()
    {
        AnimationController? animator = null;
        using var rig = new FightRig(r =>
        {
            var model = r.World.CreateObject("Model", r.Player.Transform);
            animator = model.AddComponent<AnimationController>();
            animator.Graph = Graph;
            var animation = model.AddComponent<PlayerMoveAnimation>();
            // The fields are found by name, so renaming one in the component is not caught by the
            // compiler here.
            AuthoredFields.Set(animation, "agent", r.PlayerAgent);
            AuthoredFields.Set(animation, "animator", animator);
        }, groundHalfSize: 30f);
        rig.LevelManager.StartLevel();
        rig.Step();

        // Held without a drag the player stands, whatever speed is building up.
        rig.JoystickPress();
        rig.Run(0.5f);
        Assert.False(animator!.GetBool("Move"));

        rig.JoystickDrag(new Vector2(0f, 1f));
        rig.JoystickDrag(new Vector2(0f, 1f));
        rig.Run(0.3f);
        Assert.True(animator.GetBool("Move"));

        rig.JoystickRelease();
        // Taken from the settings, so the wait follows a change in the deceleration time; the
        // extra 0.3 s is margin.
        rig.Run(rig.MoveSettings.DecelerationDuration + 0.3f);
        Assert.False(animator.GetBool("Move"));
    }
}
