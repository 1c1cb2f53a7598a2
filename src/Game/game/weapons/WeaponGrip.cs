using Engine.Animation;
using Engine.Content;
using Engine.Scenes;

/// <summary>
/// Marks where a hand holds a weapon: an empty child of the weapon's body, placed where the wrist of
/// the holding hand belongs. The carrier's IK reaches for the grips below the body it carries.
/// </summary>
public sealed class WeaponGrip : Component
{
    [Authored] private IKGoal _hand = IKGoal.RightHand;

    /// <summary>The hand that holds here.</summary>
    public IKGoal Hand
    {
        get => _hand;
        set => _hand = value;
    }
}
