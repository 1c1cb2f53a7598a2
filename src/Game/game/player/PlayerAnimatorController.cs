using Engine.Animation;
using Engine.Content;
using Engine.Scenes;

/// <summary>
/// A small face over the character's animation controller for attack animations, for animation events
/// and scene bindings: the attack trigger, the speed of the attack, and the attack's half-way point.
/// </summary>
public class PlayerAnimatorController : Behaviour
{
    [Authored] private AnimationController? _animator = null;
    private readonly int _attackAnimationHash = AnimationController.IdOf("Attack");
    private readonly int _speedMultiplierHash = AnimationController.IdOf("SpeedMultiplier");

    /// <summary>Raised at the middle of the attack animation.</summary>
    public event Action? OnAttackAnimationHalf;

    private PlayerComponents? _playerComponents;

    public AnimationController? Animator => _animator;

    public PlayerComponents? PlayerComponents => _playerComponents;

    public void Init(PlayerComponents playerComponents)
    {
        _playerComponents = playerComponents;
    }

    /// <summary>Replaces the state machine the character's animation controller plays.</summary>
    public void ChangeAnimator(AnimationGraph animatorController)
    {
        if (_animator is not null) _animator.Graph = animatorController;
    }

    public void Attack() => _animator?.SetTrigger(_attackAnimationHash);

    /// <summary>Sets "SpeedMultiplier" to <paramref name="value"/> kept within <paramref name="defaulValue"/> and <paramref name="maxValue"/>.</summary>
    public void UpdateSpeedMultiplier(float defaulValue, float maxValue, float value)
    {
        // The lower bound is tested first, so bounds given the wrong way round do not throw.
        float speed = value < defaulValue ? defaulValue : value > maxValue ? maxValue : value;
        _animator?.SetFloat(_speedMultiplierHash, speed);
    }

    /// <summary>Called from the middle of the attack animation.</summary>
    public void AttackAnimationHalf() => OnAttackAnimationHalf?.Invoke();
}
