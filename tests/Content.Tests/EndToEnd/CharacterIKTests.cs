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

    [Theory]
    [InlineData(Weapon.Pistol, true, false)]
    [InlineData(Weapon.Riffle, true, true)]
    [InlineData(Weapon.GrenageLauncher, true, true)]
    [InlineData(Weapon.Knife, true, false)]
    public void The_player_holds_each_weapon_by_its_grips_once_the_change_has_settled(Weapon kind, bool rightGrip, bool leftGrip)
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var player = run.Find<PlayerComponents>();
        var attack = player.AttackController!;
        if (attack.CurrentWeapon!.Type != kind)
        {
            attack.ChangeWeapon(kind);
            run.StepUntil(() => !attack.IsSwitching, "the weapon change");
        }
        var ik = player.SceneObject.GetComponentBelow<IKCharUpdater>()!;
        run.Step(30);
        Assert.False(ik.IsIKActive);   // the weapon is put away until the level starts

        run.Tap(ScreenCentre);
        run.StepUntil(() => run.LevelManager.LevelState == State.Playing, "the level starts");
        run.Step(30);
        var animator = ik.animator!;
        Assert.True(ik.IsIKActive);
        var grips = attack.CurrentWeapon!.WeaponBody!.GetComponentsBelow<WeaponGrip>();
        Check(ik.RightHand, HumanoidBone.RightHand, rightGrip);
        Check(ik.LeftHand, HumanoidBone.LeftHand, leftGrip);
        run.AssertClean();

        void Check(IKGoalToObjectMap hand, HumanoidBone bone, bool gripped)
        {
            if (!gripped)
            {
                Assert.Equal(0f, hand.PositionWeightCurrent);
                return;
            }
            var grip = grips.Single(g => g.Hand == hand.IKGoalType).Transform;
            Assert.Same(grip, hand.GoalObjectTransform);
            Assert.Equal(1f, hand.PositionWeightCurrent);
            // A grip within the arm's length is reached; one beyond it (the support hand of a long weapon
            // held at the right hip) has the arm stretched straight toward it.
            var wrist = animator.GetBone(bone)!.Position;
            var shoulder = animator.GetBone(bone == HumanoidBone.RightHand ? HumanoidBone.RightUpperArm : HumanoidBone.LeftUpperArm)!.Position;
            float gap = Vector3.Distance(grip.Position, wrist);
            float reach = Vector3.Distance(shoulder, wrist), armLength = (HumanoidRig.UpperArmLength + HumanoidRig.LowerArmLength) * animator.Transform.LossyScale.Y;
            if (gap < 0.02f) return;
            Assert.True(reach > armLength * 0.99f, $"the {bone} stops {gap:0.000} m short of the {kind}'s grip with the arm bent ({reach:0.000} of {armLength:0.000} m)");
            var along = Vector3.Normalize(wrist - shoulder);
            var toGrip = Vector3.Normalize(grip.Position - shoulder);
            Assert.True(Vector3.Dot(along, toGrip) > 0.999f, $"the {bone}'s arm does not point at the {kind}'s grip");
        }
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
        run.Step(30);
        var target = player.AimController!.Target!;
        Assert.True(playerIK.IsLookAtActive);
        Assert.Same(target.Animator!.GetBone(HumanoidBone.Head), playerIK.LookObj);
        Assert.Equal(playerIK.LookAtWeight, playerIK.LookAtWeightCurrent, 3);

        var enemy = run.Find<EnemiesManager>().SceneObject.GetComponentsBelow<EnemyBehaviour>().First(e => e.IsBehaving);
        var enemyIK = enemy.SceneObject.GetComponentBelow<IKCharUpdater>()!;
        Assert.True(enemyIK.IsLookAtActive);
        Assert.Same(player.SceneObject.GetComponentBelow<AnimationController>()!.GetBone(HumanoidBone.Head), enemyIK.LookObj);

        var attack = player.AttackController!;
        attack.ChangeWeapon(Weapon.Riffle);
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
