using Engine.Animation;
using Engine.Content;
using Engine.Scenes;
using Zestra.GameplayComponents;

/// <summary>
/// Turns an enemy's head toward the player it chases through the <see cref="IKCharUpdater"/> beside it:
/// the look-at is on while the enemy behaves (from its release until it dies or the level ends) and
/// aims at the player's head. It runs in the same IK pass as the updater, just before it (list it first
/// on the model), so a crowd costs no per-frame hook of its own.
/// </summary>
public class EnemyIKTargets : Behaviour, IAnimationIKHandler, IValidatedContent
{
    [Authored] private IKCharUpdater? _ik = null;
    [Authored] private EnemyBehaviour? _enemy = null;

    private PlayerHealthController? _player;
    private Transform? _playerHead;

    public void Validate(ContentIssues issues)
    {
        if (_ik is null) issues.Report(nameof(_ik), "the enemy's IK needs its updater");
        if (_enemy is null) issues.Report(nameof(_enemy), "the enemy's IK needs the enemy it belongs to");
    }

    void IAnimationIKHandler.OnAnimationIK(IKContext context)
    {
        if (_ik is not { } ik || _enemy is not { } enemy) return;
        bool chasing = enemy.IsBehaving && !enemy.IsDeath;
        if (chasing && !ReferenceEquals(enemy.PlayerHealthController, _player))
        {
            _player = enemy.PlayerHealthController;
            _playerHead = _player is null ? null
                : _player.GetComponentBelow<AnimationController>()?.GetBone(HumanoidBone.Head) ?? _player.Transform;
        }
        bool looking = chasing && _playerHead is not null;
        if (looking == ik.IsLookAtActive) return;
        if (looking) ik.SetLookAtActive(true, _playerHead);
        else ik.IsLookAtActive = false;
    }
}
