using Engine.Content;
using Engine.Scenes;

/// <summary>Sits next to the enemy model's animation controller and passes the attack's half-way event to the enemy.</summary>
public class AnimatorEventListener : Behaviour
{
    [Authored] private EnemyBehaviour? _enemy = null;

    /// <summary>Called by the event half-way through the attack animation.</summary>
    public void OnAttackHalf() => _enemy?.OnAttackAnimationHalf();
}
