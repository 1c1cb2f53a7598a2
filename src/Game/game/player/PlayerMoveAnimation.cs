using Engine.Animation;
using Engine.Content;
using Engine.Navigation;
using Engine.Scenes;

/// <summary>
/// Keeps the character's "Move" flag in step with its agent: set while the agent walks faster than
/// <see cref="MoveThreshold"/>, cleared once it has nearly stopped, so the model runs while the player
/// steers and stands still after the speed has eased out.
/// </summary>
public class PlayerMoveAnimation : Behaviour
{
    [Authored] private NavAgent? _agent = null;
    [Authored] private AnimationController? _animator = null;
    [Authored] private float _moveThreshold = 0.4f;

    private readonly int _moveHash = AnimationController.IdOf("Move");

    /// <summary>Metres per second above which the character counts as moving.</summary>
    public float MoveThreshold
    {
        get => _moveThreshold;
        set => _moveThreshold = value;
    }

    protected override void OnFrame()
    {
        if (_agent is null || _animator is null) return;
        float threshold = _moveThreshold;
        _animator.SetBool(_moveHash, _agent.Velocity.LengthSquared() > threshold * threshold);
    }
}
