/// <summary>An authored wave: from which wave number it applies and the enemies it brings.</summary>
public sealed class WaveData
{
    public int WaveNumber;

    public List<WaveEnemy> Enemies = new();
}
