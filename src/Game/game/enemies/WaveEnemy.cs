/// <summary>One kind of enemy in a wave: how many, from which template, at which level.</summary>
public sealed class WaveEnemy
{
    public int Count;

    public EnemyBehaviour? EnemyTemplate;

    /// <summary>The enemy level handed to <see cref="EnemyBehaviour.Init"/>; 1 is the first entry of its stats.</summary>
    public int Level = 1;
}
