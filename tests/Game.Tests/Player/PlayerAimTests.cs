/*
 * Checks how the player's aim picks, keeps and drops an enemy, and how its body turns toward it,
 * by running simulated fights. Started builds the rig, starts the level and steps once, so enemies
 * made in its callback already exist when the first search runs. The tests then let time pass with
 * Run or Step and read the target, the search counter, the direction and the HUD's aim. Membership
 * of the shared statics collection keeps xUnit from running this class in parallel with the others
 * in it.
 */
using System.Numerics;
using Engine;
using Game.Tests.Enemies;

namespace Game.Tests.Player;

[Collection(GameStaticsCollection.Name)]
public sealed class PlayerAimTests
{
    /// <summary>
    /// Enemies that must compete in the opening search belong in configure; one added afterwards
    /// meets a target that is already held. The caller owns the rig and disposes it.
    /// </summary>
    private static FightRig Started(Action<FightRig>? configure = null)
    {
        var rig = new FightRig(configure);
        rig.LevelManager.StartLevel();
        rig.Step();
        return rig;
    }

    [Fact]
    public void With_no_enemy_around_a_search_runs_every_check_period_and_finds_nothing()
    {
        using var rig = Started();
        // Read after the opening step, so only searches made during the two seconds count. Three
        // to five of them puts the check period near half a second.
        int first = rig.Aim.SearchCount;

        rig.Run(2f);

        Assert.False(rig.Aim.HasTarget);
        Assert.Null(rig.Hud.Aim.Target);
        // With no target the direction falls back to the player's own forward.
        Assert.Equal(rig.Player.Transform.Forward, rig.Aim.Direction);
        Assert.InRange(rig.Aim.SearchCount - first, 3, 5);
    }

    [Fact]
    public void Enemies_rank_by_distance_on_x_and_y_so_a_nearer_one_along_z_does_not_win()
    {
        EnemyBehaviour? far = null, near = null;
        using var rig = Started(r =>
        {
            // On x and y this one is 3 away and the other 1, while in space they are about 3.2 and
            // 10.05 away, so the two measures pick different winners.
            near = r.FirstWaveEnemy(new Vector3(3f, 0f, 1f), "NearInSpace");
            far = r.FirstWaveEnemy(new Vector3(1f, 0f, 10f), "NearOnXY");
        });

        // Both must be visible, or the visibility test and not the ranking could decide the
        // winner.
        Assert.True(near!.IsVisible() && far!.IsVisible());
        Assert.Same(far, rig.Aim.Target);
        Assert.Same(far!.Transform, rig.Hud.Aim.Target);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Equally_distant_enemies_keep_the_order_the_query_returned_them_in(bool nearerZFirst)
    {
        // All twenty lie 2 away on x and y. Running z upwards in one case and downwards in the
        // other shows that depth does not break the tie.
        var made = new List<EnemyBehaviour>();
        using var rig = Started(r =>
        {
            // Enough of them that a sort which is not stable would shuffle equals.
            for (int i = 0; i < 20; i++)
            {
                float z = nearerZFirst ? 0.5f + i * 0.5f : 10f - i * 0.5f;
                made.Add(r.FirstWaveEnemy(new Vector3(2f, 0f, z), $"Z{z}"));
            }
        });

        Assert.Same(made[0], rig.Aim.Target);
    }

    [Fact]
    public void An_enemy_off_screen_is_skipped_for_a_later_one_on_screen()
    {
        EnemyBehaviour? hidden = null, shown = null;
        using var rig = Started(r =>
        {
            // At distance 0 on x and y this enemy ranks ahead of the one at 4, so only its being
            // off screen can rule it out.
            hidden = r.FirstWaveEnemy(new Vector3(0f, 0f, -14f), "BehindTheView");
            shown = r.FirstWaveEnemy(new Vector3(4f, 0f, 2f), "InView");
        });

        Assert.False(hidden!.IsVisible());
        Assert.Same(shown, rig.Aim.Target);
    }

    [Fact]
    public void The_target_sticks_while_it_lives_and_stays_on_screen()
    {
        EnemyBehaviour? first = null;
        using var rig = Started(r => first = r.FirstWaveEnemy(new Vector3(4f, 0f, 4f), "First"));
        Assert.Same(first, rig.Aim.Target);
        int searches = rig.Aim.SearchCount;

        // At 2 against 4 on x and y this one would win a new search; the unchanged count shows
        // that none ran while the target held.
        var nearer = rig.ActiveEnemy(new Vector3(2f, 0f, 1f), name: "Nearer");
        rig.Run(2f);
        Assert.Same(first, rig.Aim.Target);
        Assert.Equal(searches, rig.Aim.SearchCount);

        // A hit of 100 kills the first enemy, which releases the target and lets a search find the
        // nearer one.
        first!.GetDamage(first.Transform.Position, 100f, false);
        rig.Step(2);
        Assert.Same(nearer, rig.Aim.Target);
    }

    [Fact]
    public void A_target_that_leaves_the_view_is_lost_at_the_next_search()
    {
        EnemyBehaviour? enemy = null;
        using var rig = Started(r => enemy = r.FirstWaveEnemy(new Vector3(4f, 0f, 4f)));
        Assert.Same(enemy, rig.Aim.Target);

        rig.LookAway(true);
        rig.Run(0.6f); // within one check period of the last search

        Assert.False(rig.Aim.HasTarget);
        Assert.Null(rig.Hud.Aim.Target);
    }

    [Fact]
    public void The_aim_body_turns_toward_its_target_and_back_to_the_front_while_the_joystick_is_held()
    {
        // The yaw to this enemy is atan(3 / (3√3)) = 30°. Its height of 1 must not show in the
        // direction, whose expected y is 0.
        using var rig = Started(r => r.FirstWaveEnemy(new Vector3(3f, 1f, 3f * MathF.Sqrt(3f))));
        rig.Run(2f);
        Assert.Equal(30f, rig.Aim.Transform.LocalEuler.Y, 0);
        Approx(Vector3.Normalize(new Vector3(3f, 0f, 3f * MathF.Sqrt(3f))), rig.Aim.Direction);

        // The enemy is still there, so the return to the front comes from the held joystick alone.
        rig.JoystickPress();
        rig.Run(2f);

        Assert.True(Rotations.Angle(rig.Aim.Transform.LocalRotation, Quaternion.Identity) < 0.5f);
    }

    [Fact]
    public void A_target_beyond_the_limit_is_followed_only_up_to_it_and_the_weapons_still_aim_at_it()
    {
        EnemyBehaviour? side = null;
        // This enemy stands about 83° to the side, past the limit of the body's turn. The
        // direction is still expected to point straight at it, so it cannot be read off the body's
        // rotation.
        using var rig = Started(r => side = r.FirstWaveEnemy(new Vector3(4f, 1f, 0.5f)));
        Assert.Same(side, rig.Aim.Target);

        rig.Run(3f);

        float yaw = rig.Aim.Transform.LocalEuler.Y;
        Assert.InRange(yaw, 35f, rig.AimSettings.MaxRotationAngle);
        Approx(Vector3.Normalize(new Vector3(4f, 0f, 0.5f)), rig.Aim.Direction);
    }

    [Fact]
    public void Pausing_freezes_the_aim_body_but_not_the_answers()
    {
        EnemyBehaviour? enemy = null;
        using var rig = Started(r => enemy = r.FirstWaveEnemy(new Vector3(3f, 1f, 3f)));
        // Paused after a single step, with the enemy at 45°, so an unpaused body would have
        // turning left to do in the second that follows.
        rig.Aim.IsPaused = true;
        var before = rig.Aim.Transform.LocalRotation;

        rig.Run(1f);

        Assert.Equal(before, rig.Aim.Transform.LocalRotation);
        Assert.True(rig.Aim.HasTarget);
        Approx(Vector3.Normalize(new Vector3(3f, 0f, 3f)), rig.Aim.Direction);
    }

    private static void Approx(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
