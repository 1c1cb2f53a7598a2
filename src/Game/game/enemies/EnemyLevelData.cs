/// <summary>An enemy's stats at one level; entries are found by their position in the list, not by <see cref="Level"/>.</summary>
public sealed class EnemyLevelData
{
    /// <summary>A label for the designer; never consulted.</summary>
    public float Level;

    /// <summary>Uniform scale of the model.</summary>
    public float Scale = 1f;

    public float Health;

    /// <summary>Damage per landed attack.</summary>
    public float Damage;
}
