using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Scenes;
using Zestra.GameplayComponents;

/// <summary>
/// Points the player's <see cref="IKCharUpdater"/> at what the player carries and aims at: the hands the
/// updater drives at the <see cref="WeaponGrip"/>s of the current weapon's body (a hand without a grip
/// there lets go: its target weights become 0, so it eases back to the clips' pose), the goals switched
/// off while the weapon is not shown or a weapon change has the holder lowered and turned away, and the head at the aimed enemy's
/// head while there is a target. It runs in the same IK pass as the updater,
/// just before it (list it first on the model), so the updater always acts on this frame's choice.
/// <para>While the hands hold, the chest turns with the aim (the weapon swings about the body's axis,
/// the shoulders would not), and a weapon held with both hands turns it a little further toward the
/// support side, so the far shoulder comes forward and both hands reach their grips; the turn eases in
/// and out with the hands' weight. The recoil moves the weapon after the IK pass, so once the frame's
/// tweens have run the arms are carried along by what the grips moved since.</para>
/// </summary>
public class PlayerIKTargets : Behaviour, IAnimationIKHandler, IValidatedContent
{
    [Authored] private IKCharUpdater? _ik = null;
    [Authored] private PlayerAttackController? _attackController = null;
    [Authored] private PlayerAimController? _aimController = null;
    /// <summary>Degrees the chest turns toward the support side while a weapon is held with both hands.</summary>
    [Authored] private float _twoHandedStance = 25f;

    private readonly List<WeaponGrip> _grips = new();
    private BaseWeaponController? _weapon;
    private bool _hasGrip;
    private EnemyBehaviour? _target;
    // The updater's authored target weights of each hand, what a hand with a grip reaches with.
    private float _leftPosition = 1f, _leftRotation = 1f, _rightPosition = 1f, _rightRotation = 1f;
    private bool _weightsKept;
    private bool _twoHanded;
    private AnimationController? _animator;
    private Transform? _chest;
    // The chest's pose from the clips and the one this wrote over it: a frame whose clips leave the
    // chest alone must not turn it twice.
    private Quaternion _chestFromClips, _chestTurned;
    private bool _chestTurnedByThis;
    // Where each held grip was when the IK pass read it.
    private Vector3 _leftGripAtIK, _rightGripAtIK;
    private Quaternion _leftGripTurnAtIK, _rightGripTurnAtIK;

    public void Validate(ContentIssues issues)
    {
        if (_ik is null) issues.Report(nameof(_ik), "the player's IK needs its updater");
        if (_attackController is null) issues.Report(nameof(_attackController), "the player's IK needs the attack controller to find the weapon");
        if (_aimController is null) issues.Report(nameof(_aimController), "the player's IK needs the aim controller to find the target");
    }

    void IAnimationIKHandler.OnAnimationIK(IKContext context)
    {
        var ik = _ik;
        if (ik is null) return;
        if (_attackController is { } attack)
        {
            var weapon = attack.CurrentWeapon;
            if (!ReferenceEquals(weapon, _weapon)) Grip(ik, weapon);
            // A weapon is shown only while it is armed; the hands hold nothing they could be seen holding.
            bool holding = _hasGrip && !attack.IsSwitching && weapon?.WeaponBody is { IsActive: true };
            if (ik.IsIKActive != holding) ik.IsIKActive = holding;
            TurnChest(context, ik);
            Remember(ik.LeftHand, ref _leftGripAtIK, ref _leftGripTurnAtIK);
            Remember(ik.RightHand, ref _rightGripAtIK, ref _rightGripTurnAtIK);
        }
        if (_aimController is { } aim)
        {
            var target = aim.Target;
            if (!ReferenceEquals(target, _target))
            {
                _target = target;
                ik.SetLookAtActive(target is not null, LookPoint(target));
            }
        }
    }

    protected override void OnDeactivated()
    {
        _weapon = null;
        _target = null;
        _chestTurnedByThis = false;
    }

    /// <summary>After the frame's tweens: each held hand follows what its grip has moved since the IK pass (the recoil).</summary>
    protected override void OnAfterFrame()
    {
        if (_ik is not { IsIKActive: true } ik || _animator is not { } animator) return;
        var root = animator.Transform;
        var hint = -root.Forward - 0.25f * root.Up;
        Follow(animator, ik.LeftHand, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand, _leftGripAtIK, _leftGripTurnAtIK, hint);
        Follow(animator, ik.RightHand, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand, _rightGripAtIK, _rightGripTurnAtIK, hint);
    }

    private static void Remember(IKGoalToObjectMap hand, ref Vector3 position, ref Quaternion rotation)
    {
        if (hand.GoalObjectTransform is not { } grip || !grip.SceneObject.IsAlive) return;
        position = grip.Position;
        rotation = grip.Rotation;
    }

    private static void Follow(AnimationController animator, IKGoalToObjectMap hand, HumanoidBone upperBone, HumanoidBone lowerBone, HumanoidBone endBone,
        Vector3 gripAtIK, Quaternion gripTurnAtIK, Vector3 hint)
    {
        float weight = hand.PositionWeightCurrent;
        if (!hand.UpdateGoal || weight <= 0f || hand.GoalObjectTransform is not { } grip || !grip.SceneObject.IsAlive) return;
        var moved = grip.Position - gripAtIK;
        var turned = grip.Rotation * Quaternion.Inverse(gripTurnAtIK);
        if (moved.LengthSquared() < 1e-10f && Rotations.Angle(Quaternion.Identity, turned) < 0.01f) return;
        var upper = animator.GetBone(upperBone);
        var lower = animator.GetBone(lowerBone);
        var end = animator.GetBone(endBone);
        if (upper is null || lower is null || end is null) return;
        var endTurn = end.Rotation;
        TwoBoneIK.Solve(upper, lower, end, end.Position + weight * moved, 1f, hint);
        end.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, turned, hand.RotationWeightCurrent) * endTurn);
    }

    /// <summary>
    /// Turns the chest about the model's up by the aim's turn from the body (plus the stance of a
    /// two-handed weapon), as far as the hands hold.
    /// </summary>
    private void TurnChest(IKContext context, IKCharUpdater ik)
    {
        _animator = context.Controller;
        var chest = _chest ??= context.GetBone(HumanoidBone.Chest);
        if (chest is null) return;
        if (_chestTurnedByThis && chest.LocalRotation == _chestTurned) chest.LocalRotation = _chestFromClips;
        _chestTurnedByThis = false;
        float hold = MathF.Max(ik.LeftHand.PositionWeightCurrent, ik.RightHand.PositionWeightCurrent);
        if (hold <= 0f || _aimController is not { } aim) return;
        var root = context.Controller.Transform;
        var up = root.Up;
        var facing = Flat(root.Forward, up);
        var aiming = Flat(aim.Transform.Forward, up);
        if (facing == Vector3.Zero || aiming == Vector3.Zero) return;
        float yaw = MathF.Atan2(Vector3.Dot(Vector3.Cross(facing, aiming), up), Vector3.Dot(facing, aiming));
        if (_twoHanded) yaw += _twoHandedStance * (MathF.PI / 180f);
        _chestFromClips = chest.LocalRotation;
        chest.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(up, yaw * hold) * chest.Rotation);
        _chestTurned = chest.LocalRotation;
        _chestTurnedByThis = true;
    }

    private static Vector3 Flat(Vector3 v, Vector3 up)
    {
        var flat = v - Vector3.Dot(v, up) * up;
        float length = flat.Length();
        return length < 1e-5f ? Vector3.Zero : flat / length;
    }

    /// <summary>Hands each limb goal of the hands to the weapon's grip for it, or takes it off the limb.</summary>
    private void Grip(IKCharUpdater ik, BaseWeaponController? weapon)
    {
        _weapon = weapon;
        _grips.Clear();
        weapon?.WeaponBody?.GetComponentsBelow(_grips, includeInactive: true);
        if (!_weightsKept)
        {
            _weightsKept = true;
            (_leftPosition, _leftRotation) = (ik.LeftHand.PositionWeight, ik.LeftHand.RotationWeight);
            (_rightPosition, _rightRotation) = (ik.RightHand.PositionWeight, ik.RightHand.RotationWeight);
        }
        _hasGrip = false;
        _twoHanded = Assign(ik.LeftHand, IKGoal.LeftHand, _leftPosition, _leftRotation)
            & Assign(ik.RightHand, IKGoal.RightHand, _rightPosition, _rightRotation);
        _grips.Clear();
    }

    /// <summary>Whether the hand holds the weapon.</summary>
    private bool Assign(IKGoalToObjectMap entry, IKGoal hand, float positionWeight, float rotationWeight)
    {
        if (!entry.UpdateGoal) return false;
        Transform? grip = null;
        for (int i = 0; i < _grips.Count; i++)
        {
            if (_grips[i].Hand != hand) continue;
            grip = _grips[i].Transform;
            break;
        }
        bool held = grip is not null;
        // Without a grip the goal keeps its last point while its weights ease to 0.
        if (held) entry.GoalObjectTransform = grip;
        entry.PositionWeight = held ? positionWeight : 0f;
        entry.RotationWeight = held ? rotationWeight : 0f;
        _hasGrip |= held;
        return held;
    }

    /// <summary>The enemy's head where its rig has one, else the enemy itself.</summary>
    private static Transform? LookPoint(EnemyBehaviour? enemy) =>
        enemy is null ? null : enemy.Animator?.GetBone(HumanoidBone.Head) ?? enemy.Transform;
}
