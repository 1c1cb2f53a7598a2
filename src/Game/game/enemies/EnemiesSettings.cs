using Engine.Content;
using Engine.Rendering;

/// <summary>Settings shared by enemy templates: how they chase off screen, how they fall, and their stats per level.</summary>
public sealed class EnemiesSettings : Asset, IValidatedContent
{
    /// <summary>Agent stopping distance while the enemy is off screen, so it never strikes from outside the view.</summary>
    public float InvisibleStoppingDistance = 8f;

    public float DeadHitForceMultiplier = 5f;

    public float DeadExlodeForceMultiplier = 15f;

    /// <summary>An off-screen enemy must be farther than this from the player to teleport.</summary>
    public float MinDistanceToTeleport = 20f;

    /// <summary>Seconds of off-screen time, added up, before a teleport.</summary>
    public float TeleporateAfterTime = 5f;

    /// <summary>Teleports land in front of the player (true) or around it.</summary>
    public bool TeleportateToVisibleZone = true;

    /// <summary>Replaces every material of every skinned mesh on death; unset keeps the enemy's own.</summary>
    public Material? DeathMaterial;

    /// <summary>Stats per level: level 1 is the first entry.</summary>
    public List<EnemyLevelData> LevelDatas = new();

    /// <summary>The stats of <paramref name="level"/> (1 is the first entry).</summary>
    public EnemyLevelData GetLevelData(int level)
    {
        if (level < 1 || level > LevelDatas.Count)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"{this} has stats for levels 1 to {LevelDatas.Count}, not for level {level}.");
        return LevelDatas[level - 1];
    }

    public void Validate(ContentIssues issues)
    {
        if (LevelDatas.Count == 0) issues.Report(nameof(LevelDatas), "needs at least one entry: every enemy starts at level 1");
        for (int i = 0; i < LevelDatas.Count; i++)
        {
            if (LevelDatas[i] is null) issues.Report(nameof(LevelDatas), "an entry is empty", $"[{i}]");
        }
    }
}
