/*
 * Tests the pick-up drone's whole life: its bursts, choice of target, hovering, following and
 * leaving. DroneRig builds a template, Set changes its fields, and Launch clones and activates a
 * copy, so settings have to be made before Launch. Time passes only through Step, Run and the
 * StepUntil helpers, in fixed frames. The bullets log each launch, and most tests judge the drone
 * by that shot list: its length, its times and frames, and the muzzle of each entry. With default
 * settings a burst is ten left and right pairs, 0.5 seconds per pair, and the next starts three
 * seconds after the last shot.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Scenes;
using Game.Tests.Enemies;
using Game.Tests.UI;

namespace Game.Tests.PickUps;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these tests take
/// turns with the others that share this collection.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DroneTests
{
    /// <summary>
    /// The length of one step in seconds, used to turn times into frame counts and to set
    /// tolerances.
    /// </summary>
    private const float Frame = GameTestWorld.Frame60;

    /// <summary>A target on screen right ahead of the player, tough enough to outlast the bursts of a test.</summary>
    private static readonly Vector3 Ahead = new(0f, 0f, 4f);

    /// <summary>
    /// Enemies are added in the rig's configure callback, before the level starts, and are named
    /// "Enemy 0", "Enemy 1" and so on by their place in the array, which tests use to look them up.
    /// With the default damage a burst of 20 hits takes 0.02 of an enemy's 3 health, so a target
    /// dies only when a test kills it.
    /// </summary>
    private static DroneRig WithTarget(float damage = 0.001f, params Vector3[] enemies)
    {
        var at = enemies.Length == 0 ? new[] { Ahead } : enemies;
        var rig = new DroneRig(r =>
        {
            for (int i = 0; i < at.Length; i++) r.Enemy(at[i], $"Enemy {i}");
        });
        rig.Set("_damage", damage);
        return rig;
    }

    // ---- bursts ----

    [Theory]
    [InlineData(10, 0.5f)]
    [InlineData(1, 0.5f)]
    [InlineData(3, 0.25f)]
    [InlineData(4, 0f)]
    public void A_burst_fires_its_pairs_left_then_right_with_one_pairs_right_shot_and_the_next_pairs_left_in_the_same_frame(int ammo, float period)
    {
        using var rig = WithTarget();
        rig.Set("_ammoCount", ammo).Set("_attackFrequency", period);
        var drone = rig.Launch();
        var left = drone.LeftSpawnPoint!;
        var right = drone.RightSpawnPoint!;

        rig.StepUntilShots(1);
        Assert.True(rig.LeftFX.IsPlaying && rig.RightFX.IsPlaying, "the muzzle effects do not play during the burst");
        // The extra second lets the last pair finish but stays well short of the three-second
        // pause, so no shot of a second burst gets into the list.
        rig.Run(ammo * period + 1f);

        var burst = rig.Shots.ToArray();
        Assert.Equal(2 * ammo, burst.Length);
        // Shots at even places come from the left muzzle and those at odd places from the right;
        // pair n is made of shots 2n and 2n + 1.
        for (int i = 0; i < burst.Length; i++)
            Assert.Same(i % 2 == 0 ? left : right, burst[i].Muzzle);
        // The wait lies inside a pair and not between pairs: the right shot of pair 0, at place 1,
        // shares its frame with the left shot of pair 1, at place 2.
        for (int pair = 0; pair + 1 < ammo; pair++)
            Assert.Equal(burst[2 * pair + 1].Frame, burst[2 * pair + 2].Frame);
        for (int pair = 0; pair < ammo; pair++)
        {
            // A period of 0.5 seconds is 30 frames, so 30 or 31 are accepted, the extra one
            // because a wait ends only on a whole frame. A period of 0 allows 1 or 2.
            int wait = burst[2 * pair + 1].Frame - burst[2 * pair].Frame;
            // A wait of 0 s still gives the frame back once.
            Assert.InRange(wait, Math.Max(1, (int)MathF.Round(period / Frame)), Math.Max(1, (int)MathF.Round(period / Frame)) + 1);
        }
        // Each pair contributes one period and may run up to a frame late: 10 pairs of 0.5 seconds
        // last between 5 seconds and 5 seconds plus 10 frames. The 1e-6 absorbs rounding.
        Assert.InRange(burst[^1].GameTime - burst[0].GameTime, ammo * period - 1e-6, ammo * period + ammo * Frame + 1e-6);
        Assert.False(rig.LeftFX.IsPlaying || rig.RightFX.IsPlaying, "the muzzle effects still play after the burst");
    }

    [Fact]
    public void The_default_burst_is_twenty_bullets_over_five_seconds_and_the_next_follows_three_seconds_after_it()
    {
        using var rig = WithTarget();
        var drone = rig.Launch();
        Assert.Equal(10, drone.AmmoCount);
        Assert.Equal(0.5f, drone.AttackFrequency);

        // Shots 0 to 19 are the first burst; the 21st, at place 20, opens the second and must come
        // from the left muzzle again.
        rig.StepUntilShots(21);

        var shots = rig.Shots;
        Assert.InRange(shots[19].GameTime - shots[0].GameTime, 5.0 - 1e-6, 5.0 + 2 * Frame);
        Assert.InRange(shots[20].GameTime - shots[19].GameTime, 3.0 - 1e-6, 3.0 + 2 * Frame);
        Assert.Same(drone.LeftSpawnPoint, shots[20].Muzzle);
    }

    [Fact]
    public void Each_bullet_is_an_ordinary_shot_along_its_muzzles_facing_with_the_drones_damage_under_the_drones_parent()
    {
        using var rig = WithTarget(damage: 0.125f);
        var drone = rig.Launch();
        rig.StepUntilShots(6);

        foreach (var shot in rig.Shots)
        {
            Assert.False(shot.IsPiercing);
            Assert.False(shot.IsBouncing);
            Assert.Equal(0.125f, shot.Damage);
            Assert.Same(drone.Transform.Parent, shot.Container);
            Assert.True(Vector3.Distance(shot.MuzzleForward, shot.Direction) < 1e-4f, $"fired along {shot.Direction}, the muzzle faced {shot.MuzzleForward}");
            Assert.True(Vector3.Distance(shot.MuzzlePosition, shot.Position) < 1e-4f, "the bullet did not start at its muzzle");
        }
        // Bullets live 1.5 seconds, about the time six shots take, so the earliest may have landed
        // or run out by now. Only those still in flight must have moved from their muzzle to the
        // drone's parent.
        var flying = rig.Shots.Where(s => s.Bullet.IsFlying).ToArray();
        Assert.NotEmpty(flying);
        Assert.All(flying, s => Assert.Same(drone.Transform.Parent, s.Bullet.Transform.Parent));
    }

    [Fact]
    public void Bullets_come_back_to_the_drones_pool_so_later_bursts_reuse_them()
    {
        using var rig = WithTarget();
        rig.Launch();
        rig.StepUntilShots(60, maxFrames: 60 * 40);

        // Without reuse, 60 shots would show 60 different bullets.
        var distinct = rig.Shots.Select(s => s.Bullet).Distinct().Count();
        // Three bursts, but only what one burst has out at once was ever made.
        Assert.InRange(distinct, 1, 20);
    }

    [Fact]
    public void Activating_again_does_not_double_the_routines()
    {
        using var rig = WithTarget();
        var drone = rig.Launch();
        drone.Activate(rig.Fight.Player);

        rig.StepUntilShots(1);
        rig.Run(4f);

        var shots = rig.Shots;
        // Two routines running side by side would fire the same muzzle twice in a row.
        for (int i = 1; i < shots.Count; i++) Assert.NotSame(shots[i - 1].Muzzle, shots[i].Muzzle);
        // One shot at the start and two in each of the eight half-second periods make 17; the
        // range allows one either way for frame rounding. A doubled routine would give about twice
        // that.
        Assert.InRange(shots.Count, 16, 18);
    }

    // ---- targets ----

    public static TheoryData<string, Vector3[], int> Targets => new()
    {
        // Case, enemies (in the overlap query's order), the one chosen (−1: none).
        { "one on screen", new[] { Ahead }, 0 },
        { "only one in range and it is behind the view", new[] { new Vector3(0f, 0f, -14f) }, -1 },
        { "one behind the view is skipped for a farther one on screen", new[] { new Vector3(0f, 0f, -14f), new Vector3(6f, 0f, 6f) }, 1 },
        // Ranked on X and Y, as the player's aim ranks them: the one far along Z but near on X wins.
        { "ranked on x and y", new[] { new Vector3(3f, 0f, 1f), new Vector3(1f, 0f, 10f) }, 1 },
        { "out of range", new[] { new Vector3(30f, 0f, 0f) }, -1 },
    };

    /// <summary>
    /// The camera stands at z = −10 looking toward the origin, so enemies at z = −14 are behind it
    /// though still within the drone's radius of 20. In the ranking case the first enemy is nearer
    /// in space, about 3.2 from the origin against 10, but the second wins with 1 against 3 on X
    /// and Y.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void The_drone_takes_the_nearest_visible_enemy_in_range_and_fires_only_with_one(string name, Vector3[] enemies, int chosen)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var rig = WithTarget(0.001f, enemies);
        var drone = rig.Launch();
        rig.Run(3f);

        // Single also fails the test if the expected enemy is missing or its name is not unique.
        var expected = chosen < 0 ? null : rig.Fight.Manager.Enemies.Single(e => e.Name == $"Enemy {chosen}");
        Assert.Same(expected, drone.Target);
        if (expected is null) Assert.Empty(rig.Shots);
        else Assert.NotEmpty(rig.Shots);
    }

    [Fact]
    public void With_every_enemy_off_screen_there_is_no_target_and_no_burst_until_one_shows()
    {
        using var rig = WithTarget();
        rig.Fight.LookAway(true);
        var drone = rig.Launch();
        // Longer than a burst's pause, so a drone that ignored visibility would have fired by now.
        rig.Run(5f);
        Assert.Null(drone.Target);
        Assert.Empty(rig.Shots);

        rig.Fight.LookAway(false);
        rig.Run(1f);
        Assert.NotNull(drone.Target);
        Assert.NotEmpty(rig.Shots);
    }

    [Fact]
    public void A_target_that_dies_mid_burst_does_not_stop_the_burst_and_the_next_enemy_is_taken_at_once()
    {
        var near = new Vector3(1f, 0f, 4f);
        var far = new Vector3(5f, 0f, 6f);
        using var rig = WithTarget(0.001f, near, far);
        var drone = rig.Launch();
        // The fifth shot is a left one, four seconds before the burst's end.
        rig.StepUntilShots(5);
        var first = drone.Target!;
        Assert.Equal("Enemy 0", first.Name);

        // 100 damage is far above the enemy's 3 health, so one hit kills it.
        first.GetDamage(first.Transform.Position, 100f, false);
        Assert.True(first.IsDeath);
        rig.Step(2);
        Assert.Equal("Enemy 1", drone.Target?.Name);

        rig.Run(4f);
        var shots = rig.Shots;
        Assert.True(shots.Count >= 20, $"the burst stopped after {shots.Count} shots");
        // Strict alternation shows that the burst went on and was not restarted: a restart begins
        // on the left and would put two left shots side by side here.
        for (int i = 1; i < 20; i++) Assert.NotSame(shots[i - 1].Muzzle, shots[i].Muzzle);
    }

    [Fact]
    public void A_lone_target_that_dies_leaves_the_drone_without_one_and_no_new_burst_starts()
    {
        using var rig = WithTarget();
        var drone = rig.Launch();
        rig.StepUntilShots(3);
        drone.Target!.GetDamage(drone.Target.Transform.Position, 100f, false);

        // Twelve seconds cover the rest of the burst and the pause after it, so a second burst
        // would show up as more than 20 shots.
        rig.Run(12f);

        Assert.Null(drone.Target);
        Assert.Equal(20, rig.Shots.Count);
    }

    [Fact]
    public void The_body_turns_to_face_its_target_and_back_to_rest_without_one()
    {
        using var rig = WithTarget(0.001f, new Vector3(6f, 0f, 3f));
        var drone = rig.Launch();
        rig.Run(3f);
        var target = drone.Target!;
        var toTarget = Vector3.Normalize(target.Transform.Position - drone.Transform.Position);
        Assert.True(Vectors.Angle(drone.Body!.Forward, toTarget) < 3f, $"the body faces {drone.Body.Forward}, the target lies along {toTarget}");
        // The body must not roll. An angle of almost zero can come back as almost 360, so both
        // ends are accepted.
        Assert.True(MathF.Abs(Rotations.ToEuler(drone.Body.LocalRotation).Z) < 0.01f || MathF.Abs(Rotations.ToEuler(drone.Body.LocalRotation).Z - 360f) < 0.01f);

        target.GetDamage(target.Transform.Position, 100f, false);
        rig.Run(2f);
        Assert.True(Rotations.Angle(drone.Body.LocalRotation, Quaternion.Identity) < 1f);
    }

    // ---- hover and follow ----

    [Fact]
    public void From_height_fifteen_the_drone_sinks_to_its_hover_height_above_the_ground_at_the_hover_rate()
    {
        // No enemy is added for this test, so only hovering is at work.
        using var rig = new DroneRig();
        var drone = rig.Launch();
        float speed = Fields.Get<float>(drone, "_speed");
        // The share of the remaining height difference closed in one step, limited to 0..1 so that
        // a high speed cannot overshoot.
        float rate = Math.Clamp(Frame * speed, 0f, 1f);
        Assert.Equal(DroneRig.StartHeight, drone.Transform.Position.Y);

        float expected = DroneRig.StartHeight;
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            // The same easing as the drone's, repeated step by step: the first step covers rate ×
            // 12.5 of the way from 15 to 2.5, and each later one less, as the gap shrinks.
            expected += (DroneRig.GroundOffset - expected) * rate;
            Assert.Equal(expected, drone.Transform.Position.Y, 3);
        }
        rig.Run(3f);
        Assert.Equal(DroneRig.GroundOffset, drone.Transform.Position.Y, 2);
    }

    /// <summary>
    /// The crate case adds up: its top at 1.5 plus the hover offset of 2.5 gives 4. In the last
    /// case the ray's mask holds only layer 5 while the ground is on layer 0, so the ray hits
    /// nothing and the drone stays at 15.
    /// </summary>
    public static TheoryData<string, float?, int, float> Grounds => new()
    {
        // Case, a crate's top under the drone (none: only the ground), the ray's layers, the height reached.
        { "over the ground", null, 1 << DroneRig.GroundLayer, DroneRig.GroundOffset },
        { "over a crate", 1.5f, 1 << DroneRig.GroundLayer, 1.5f + DroneRig.GroundOffset },
        { "over nothing of its layers it keeps its height", null, 1 << 5, DroneRig.StartHeight },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void The_hover_ray_sees_only_the_ground_layers(string name, float? crateTop, int layers, float height)
    {
        _ = name;
        using var rig = new DroneRig(r =>
        {
            if (crateTop is not { } top) return;
            var crate = r.World.CreateObject("Crate");
            // A box is placed by its centre, so half the height puts its bottom on the ground and
            // its top at the wanted height.
            crate.Transform.Position = new Vector3(0f, top / 2f, 0f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(2f, top, 2f);
        });
        // An enemy right below, on its own layer, is not ground.
        rig.Set("_checkGroundLayers", layers);
        var drone = rig.Launch();
        rig.Run(4f);
        Assert.Equal(height, drone.Transform.Position.Y, 2);
    }

    [Fact]
    public void The_drone_keeps_station_ahead_of_the_player_at_its_own_height_and_follows_its_turns()
    {
        using var rig = new DroneRig();
        rig.Set("_minDistanceToPlayer", 3f);
        var player = rig.Fight.Player.Transform;
        // Turned 90 degrees about Y the player faces +X, so three metres ahead of (2, −1) on X and
        // Z is (5, −1). Height comes from the ground below the drone and not from the player.
        player.Rotation = Rotations.Euler(0f, 90f, 0f);
        player.Position = new Vector3(2f, 0f, -1f);
        var drone = rig.Launch();
        rig.Run(4f);

        var p = drone.Transform.Position;
        Assert.Equal(5f, p.X, 2);
        Assert.Equal(-1f, p.Z, 2);
        Assert.Equal(DroneRig.GroundOffset, p.Y, 2);
    }

    [Fact]
    public void The_body_bobs_inside_its_box_on_the_local_x_and_y_only()
    {
        using var rig = new DroneRig();
        rig.Set("_bodyXOffset", 0.5f).Set("_bodyYOffset", 0.25f);
        var drone = rig.Launch();
        // Starting from 0 counts the rest position as visited, so the spread measured at the end
        // includes it.
        float minX = 0f, maxX = 0f, minY = 0f, maxY = 0f;
        for (int i = 0; i < 600; i++)
        {
            rig.Step();
            var local = drone.Body!.LocalPosition;
            Assert.Equal(0f, local.Z);
            Assert.InRange(local.X, -0.5f, 0.5f);
            Assert.InRange(local.Y, -0.25f, 0.25f);
            minX = MathF.Min(minX, local.X); maxX = MathF.Max(maxX, local.X);
            minY = MathF.Min(minY, local.Y); maxY = MathF.Max(maxY, local.Y);
        }
        // Ten seconds are several steps: it does move about.
        Assert.True(maxX - minX > 0.2f && maxY - minY > 0.1f, $"the body hardly moved: x {minX}..{maxX}, y {minY}..{maxY}");
    }

    // ---- leaving ----

    [Fact]
    public void After_its_lifetime_the_drone_stops_firing_rises_ten_over_three_seconds_then_switches_off_and_says_so_once()
    {
        using var rig = WithTarget();
        // Three seconds is less than the five a full burst takes, so the drone has to break off
        // with ammunition left.
        rig.Set("_lifeTime", 3f);
        float launched = rig.World.Time.GameTime;
        var drone = rig.Launch();
        Assert.Equal(3f, drone.Duration);

        rig.Test.StepUntil(() => drone.IsLeaving, 60 * 10, "the drone leaves");
        Assert.InRange(rig.World.Time.GameTime - launched, 3f - 1e-4f, 3f + 2 * Frame);
        int shots = rig.Shots.Count;
        Assert.True(shots > 0 && shots < 20, $"{shots} shots: the lifetime should end mid-burst");
        Assert.False(rig.LeftFX.IsPlaying || rig.RightFX.IsPlaying, "the muzzle effects play on while the drone leaves");
        float from = drone.Transform.Position.Y;

        float last = from;
        int frames = 0;
        while (drone.SceneObject.IsActive && frames < 600)
        {
            rig.Step();
            frames++;
            // The step that ends the rise also switches the drone off, so this frame's height is
            // left to the check after the loop.
            if (!drone.SceneObject.IsActive) break;
            float y = drone.Transform.Position.Y;
            Assert.True(y >= last - 1e-4f, "the drone sank while leaving");
            // Ten metres over about 180 frames average under 0.06 a frame, so 0.5 leaves room for
            // uneven easing but catches a leap.
            Assert.True(y - last < 0.5f, "the drone jumped while leaving");
            last = y;
        }

        Assert.False(drone.SceneObject.IsActive);
        // Three seconds are 180 frames; the margins take up rounding in the division and the frame
        // on which the drone switches off.
        Assert.InRange(frames, (int)(3f / Frame) - 1, (int)(3f / Frame) + 2);
        Assert.Equal(from + 10f, drone.Transform.Position.Y, 2);
        Assert.Equal(shots, rig.Shots.Count);
        Assert.Equal(1, rig.DisabledCount);
        Assert.Same(drone, rig.DisabledWith);

        // More time passes to show that the notification does not come again once the drone is
        // off.
        rig.Run(2f);
        Assert.Equal(1, rig.DisabledCount);
        Assert.True(drone.IsAlive, "the drone is switched off, not destroyed");
    }

    /// <summary>
    /// A drone that left mid-burst and is taken again for the next pick-up starts over: its burst from the left
    /// muzzle with every pair, its whole lifetime counted from the new activation, its leaving only after it.
    /// </summary>
    [Fact]
    public void A_drone_taken_again_after_leaving_mid_burst_starts_a_whole_burst_and_a_whole_lifetime()
    {
        using var rig = WithTarget();
        rig.Set("_lifeTime", 3f).Set("_ammoCount", 10).Set("_attackFrequency", 0.5f);
        var drone = rig.Launch();
        rig.Test.StepUntil(() => !drone.SceneObject.IsActive, 60 * 10, "the first life ends");
        int firstLife = rig.Shots.Count;
        Assert.True(firstLife is > 0 and < 20, $"{firstLife} shots: the lifetime should end mid-burst");

        // The log is emptied so that place 0 is the first shot of the second life, which must come
        // from the left muzzle whichever one fired last before.
        rig.Log.Shots.Clear();
        drone.SceneObject.SetActive(true);
        // Taken right before Activate, because the new lifetime must count from there and not from
        // the first launch.
        float taken = rig.World.Time.GameTime;
        drone.Activate(rig.Fight.Player);
        Assert.False(drone.IsLeaving);
        rig.Test.StepUntil(() => drone.IsLeaving, 60 * 10, "the second life ends");

        Assert.InRange(rig.World.Time.GameTime - taken, 3f - 1e-4f, 3f + 2 * Frame);
        var shots = rig.Shots;
        // Both lives have the same length and timing, so they should fire the same number of
        // shots, give or take one for frame rounding.
        Assert.InRange(shots.Count, firstLife - 1, firstLife + 1);
        for (int i = 0; i < shots.Count; i++)
            Assert.Same(i % 2 == 0 ? drone.LeftSpawnPoint : drone.RightSpawnPoint, shots[i].Muzzle);
    }

    [Fact]
    public void Switched_off_from_outside_the_drone_stops_everything_and_says_so_once()
    {
        using var rig = WithTarget();
        var drone = rig.Launch();
        rig.StepUntilShots(3);

        // Switching the object off skips the leaving climb, yet the muzzle effects must stop, the
        // notification must come once, and no shot may follow in ten seconds, which is longer than
        // a burst and its pause.
        drone.SceneObject.SetActive(false);
        rig.Run(10f);

        Assert.Equal(1, rig.DisabledCount);
        Assert.Equal(3, rig.Shots.Count);
        Assert.False(rig.LeftFX.IsPlaying || rig.RightFX.IsPlaying);
    }
}
