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
/// </summary>
public class PlayerIKTargets : Behaviour, IAnimationIKHandler, IValidatedContent
{
    [Authored] private IKCharUpdater? _ik = null;
    [Authored] private PlayerAttackController? _attackController = null;
    [Authored] private PlayerAimController? _aimController = null;

    private readonly List<WeaponGrip> _grips = new();
    private BaseWeaponController? _weapon;
    private bool _hasGrip;
    private EnemyBehaviour? _target;
    // The updater's authored target weights of each hand, what a hand with a grip reaches with.
    private float _leftPosition = 1f, _leftRotation = 1f, _rightPosition = 1f, _rightRotation = 1f;
    private bool _weightsKept;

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
        Assign(ik.LeftHand, IKGoal.LeftHand, _leftPosition, _leftRotation);
        Assign(ik.RightHand, IKGoal.RightHand, _rightPosition, _rightRotation);
        _grips.Clear();
    }

    private void Assign(IKGoalToObjectMap entry, IKGoal hand, float positionWeight, float rotationWeight)
    {
        if (!entry.UpdateGoal) return;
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
    }

    /// <summary>The enemy's head where its rig has one, else the enemy itself.</summary>
    private static Transform? LookPoint(EnemyBehaviour? enemy) =>
        enemy is null ? null : enemy.Animator?.GetBone(HumanoidBone.Head) ?? enemy.Transform;
}
