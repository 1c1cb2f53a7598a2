/*
 * Plays the real game frame by frame through GameRun and compares bone positions with the grips
 * and targets that the IK is meant to follow. Each test waits until the run is ready, taps the
 * screen centre to start the level, and waits for the Playing state before it expects IK to be
 * active. Waits on a condition are often followed by a fixed number of frames, which lets the
 * blended weights reach their final values. The tests check both the IK's own state (goal, weight)
 * and the resulting pose, since a full weight alone does not show that a hand arrived.
 */
using System.Numerics;
using Content.Models;
using Engine.Animation;
using Zestra.GameplayComponents;
using State = Zestra.Core.LevelManager.LevelStateType;

namespace Content.Tests.EndToEnd;

/// <summary>The authored IK of the real player and enemies: hands on each weapon's grips, heads toward the target.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CharacterIKTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);

    // Weapon, whether each hand holds it, and whether its grips are within the arms' reach (the knife's
    // fist is held out past it).
    [Theory]
    [InlineData(Weapon.Pistol, true, false, true)]
    [InlineData(Weapon.Riffle, true, true, true)]
    [InlineData(Weapon.GrenageLauncher, true, true, true)]
    [InlineData(Weapon.Knife, true, false, false)]
    public void The_player_holds_each_weapon_by_its_grips_at_every_aim_once_the_change_has_settled(Weapon kind, bool rightGrip, bool leftGrip, bool inReach)
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var player = run.Find<PlayerComponents>();
        var attack = player.AttackController!;
        // The weapon is changed before the level starts, and only when the player does not already
        // hold the one under test.
        if (attack.CurrentWeapon!.Type != kind)
        {
            attack.ChangeWeapon(kind);
            run.StepUntil(() => !attack.IsSwitching, "the weapon change");
        }
        var ik = player.SceneObject.GetComponentBelow<IKCharUpdater>()!;
        // Thirty frames are half a second at 60 frames a second, enough for a weight that was
        // going to rise to show itself before the check.
        run.Step(30);
        Assert.False(ik.IsIKActive);   // the weapon is put away until the level starts

        run.Tap(ScreenCentre);
        run.StepUntil(() => run.LevelManager.LevelState == State.Playing, "the level starts");
        run.Step(30);
        var animator = ik.animator!;
        Assert.True(ik.IsIKActive);
        // Read from the weapon now in hand, after any change, because the grips belong to the
        // weapon's body.
        var grips = attack.CurrentWeapon!.WeaponBody!.GetComponentsBelow<WeaponGrip>();
        var aim = player.AimController!.Transform;
        // Straight ahead, down at an enemy close by, and out to the aim's limits either side.
        foreach (var (pitch, yaw) in new[] { (10f, 0f), (25f, 0f), (10f, -30f), (10f, 30f), (10f, -60f), (10f, 60f) })
        {
            // The aim turns toward targets every physics step; held here for the frame that is checked.
            aim.LocalRotation = Engine.Rotations.Euler(pitch, yaw, 0f);
            run.Step();
            // The first step brings the pose over to the new angles, but its physics may already
            // have turned the aim back toward a target. Setting the angles again makes the next
            // frame, the one checked, start from exactly this pitch and yaw.
            aim.LocalRotation = Engine.Rotations.Euler(pitch, yaw, 0f);
            run.Step();
            Check(ik.RightHand, HumanoidBone.RightHand, rightGrip, $"aiming {yaw} degrees aside, {pitch} down");
            Check(ik.LeftHand, HumanoidBone.LeftHand, leftGrip, $"aiming {yaw} degrees aside, {pitch} down");
        }
        run.AssertClean();

        // Checks one hand in the current frame. A hand that does not hold the weapon must have no
        // IK weight at all, or it would be pulled toward a goal it has no grip for. A holding hand
        // must aim at the weapon's own grip with full weight before its position is judged.
        void Check(IKGoalToObjectMap hand, HumanoidBone bone, bool gripped, string how)
        {
            if (!gripped)
            {
                Assert.Equal(0f, hand.PositionWeightCurrent);
                return;
            }
            // Single also enforces the content rule that a weapon has exactly one grip for a hand
            // that holds it; none or two would throw here.
            var grip = grips.Single(g => g.Hand == hand.IKGoalType).Transform;
            Assert.Same(grip, hand.GoalObjectTransform);
            Assert.Equal(1f, hand.PositionWeightCurrent);
            var wrist = animator.GetBone(bone)!.Position;
            float gap = Vector3.Distance(grip.Position, wrist);
            if (inReach)
            {
                Assert.True(gap < 0.02f, $"the {bone} stops {gap:0.000} m short of the {kind}'s grip {how}");
                return;
            }
            // A grip beyond the arm's length has the arm stretched straight toward it.
            var shoulder = animator.GetBone(bone == HumanoidBone.RightHand ? HumanoidBone.RightUpperArm : HumanoidBone.LeftUpperArm)!.Position;
            // The straight distance from shoulder to wrist equals the summed bone lengths only
            // when the elbow is straight. The rig's lengths are unscaled, so they are multiplied
            // by the character's world scale: a 0.5 m arm must reach more than 0.495 m.
            float reach = Vector3.Distance(shoulder, wrist), armLength = (HumanoidRig.UpperArmLength + HumanoidRig.LowerArmLength) * animator.Transform.LossyScale.Y;
            Assert.True(reach > armLength * 0.99f, $"the {bone} stops {gap:0.000} m short of the {kind}'s grip with the arm bent ({reach:0.000} of {armLength:0.000} m) {how}");
            var along = Vector3.Normalize(wrist - shoulder);
            var toGrip = Vector3.Normalize(grip.Position - shoulder);
            // The dot product of two unit vectors is the cosine of the angle between them, so
            // 0.999 allows about 2.6 degrees.
            Assert.True(Vector3.Dot(along, toGrip) > 0.999f, $"the {bone}'s arm does not point at the {kind}'s grip {how}");
        }
    }

    // The recoil moves the weapon after the IK pass; the hands must be on the grips in the frame drawn,
    // not where the grips were a frame before.
    [Theory]
    [InlineData(Weapon.Riffle)]
    [InlineData(Weapon.GrenageLauncher)]
    public void The_hands_stay_on_the_grips_through_the_recoil(Weapon kind)
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var player = run.Find<PlayerComponents>();
        var attack = player.AttackController!;
        attack.ChangeWeapon(kind);
        run.StepUntil(() => !attack.IsSwitching, "the weapon change");
        run.Tap(ScreenCentre);
        run.StepUntil(() => run.LevelManager.LevelState == State.Playing, "the level starts");
        var weapon = attack.CurrentWeapon!;
        var body = weapon.WeaponBody!.Transform;
        // The resting place has to be read before the recoil moves the body, because the loop
        // below measures kicks from it.
        var rest = body.LocalPosition;
        var ik = player.SceneObject.GetComponentBelow<IKCharUpdater>()!;
        var animator = ik.animator!;
        var grips = weapon.WeaponBody!.GetComponentsBelow<WeaponGrip>();
        // Until both weights are full the hands are still blending toward the grips, and a gap
        // would say nothing about the recoil.
        run.StepUntil(() => ik.RightHand.PositionWeightCurrent == 1f && ik.LeftHand.PositionWeightCurrent == 1f, "both hands on the weapon");

        int kicked = 0;
        for (int frame = 0; frame < 600 && kicked < 6; frame++)
        {
            run.Step();
            // Frames with the weapon within 5 mm of rest are passed over, since a hand that failed
            // to follow would look right in them. They still use up the 600 frames, which are ten
            // seconds.
            if (Vector3.Distance(body.LocalPosition, rest) < 0.005f) continue;
            kicked++;
            foreach (var grip in grips)
            {
                var bone = grip.Hand == IKGoal.LeftHand ? HumanoidBone.LeftHand : HumanoidBone.RightHand;
                float gap = Vector3.Distance(grip.Transform.Position, animator.GetBone(bone)!.Position);
                // The limit matches the smallest kick examined: with the weapon 8 mm from rest, a
                // hand left at the resting grip would be about 8 mm off and fail.
                Assert.True(gap < 0.005f, $"the {bone} trails the {kind}'s kicked grip by {gap:0.000} m");
            }
        }
        // Without this count a weapon that never fired would pass, as the loop would have checked
        // no frame.
        Assert.True(kicked >= 6, $"the {kind} fired and kicked ({kicked} frames seen)");
    }

    [Fact]
    public void Heads_turn_toward_the_target_once_the_fight_is_on_and_the_player_lets_go_while_the_weapons_change_hands()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var player = run.Find<PlayerComponents>();
        var playerIK = player.SceneObject.GetComponentBelow<IKCharUpdater>()!;
        Assert.False(playerIK.IsLookAtActive);

        run.Tap(ScreenCentre);
        run.StepUntil(() => run.LevelManager.LevelState == State.Playing, "the level starts");
        run.StepUntil(() => player.AimController!.HasTarget, "a target");
        // The target is found first and the look weight then needs time to rise, which is why the
        // weight is compared only after these frames, to three decimals.
        run.Step(30);
        var target = player.AimController!.Target!;
        Assert.True(playerIK.IsLookAtActive);
        Assert.Same(target.Animator!.GetBone(HumanoidBone.Head), playerIK.LookObj);
        Assert.Equal(playerIK.LookAtWeight, playerIK.LookAtWeightCurrent, 3);

        // An enemy that is not yet behaving may not look at anyone, so the first one that is gets
        // checked; First throws if there is none.
        var enemy = run.Find<EnemiesManager>().SceneObject.GetComponentsBelow<EnemyBehaviour>().First(e => e.IsBehaving);
        var enemyIK = enemy.SceneObject.GetComponentBelow<IKCharUpdater>()!;
        Assert.True(enemyIK.IsLookAtActive);
        Assert.Same(player.SceneObject.GetComponentBelow<AnimationController>()!.GetBone(HumanoidBone.Head), enemyIK.LookObj);

        var attack = player.AttackController!;
        attack.ChangeWeapon(Weapon.Riffle);
        // Waiting for the switch to begin and then 20 frames more puts the checks inside the
        // change, after the hand's weight has had time to fall to zero. This relies on the change
        // lasting longer than those 20 frames.
        run.StepUntil(() => attack.IsSwitching, "the weapon change");
        run.Step(20);
        Assert.False(playerIK.IsIKActive);
        Assert.Equal(0f, playerIK.RightHand.PositionWeightCurrent);
        run.StepUntil(() => !attack.IsSwitching, "the weapon change ends");
        run.Step(20);
        Assert.True(playerIK.IsIKActive);
        Assert.Equal(1f, playerIK.RightHand.PositionWeightCurrent);
    }
}
