/// <summary>What a stat pick-up raises.</summary>
public enum PickUpType
{
    Healing = 0,
    IncreaseHealth = 1,
    IncreaseDamage = 2,
    IncreaseAttackFrequency = 3,
}
