using Engine.Content;

/// <summary>
/// Where waves appear around the player, and the authored waves; the last one repeats for ever. Waves are
/// refused at load unless their numbers rise from entry to entry and every wave brings at least one enemy.
/// </summary>
public sealed class EnemiesSpawnSettings : Asset, IValidatedContent
{
    /// <summary>How far ahead of the player the centre of the forward zone lies.</summary>
    public float SpawnDistance = 10f;

    /// <summary>Radius of the zone around the player.</summary>
    public float SpawnRadius = 5f;

    /// <summary>Radius of the forward zone.</summary>
    public float ForwardSpawnRadius = 3f;

    /// <summary>No spawn point may be nearer to the player than this.</summary>
    public float MinDistanceToPlayer = 10f;

    public List<WaveData> WaveDatas = new();

    /// <summary>The last entry, in list order, whose <see cref="WaveData.WaveNumber"/> is at most <paramref name="waveNumber"/>; the first entry when none is.</summary>
    public WaveData GetWaveData(int waveNumber)
    {
        if (WaveDatas.Count == 0) throw new InvalidOperationException($"{this} has no waves.");
        var taken = WaveDatas[0];
        for (int i = 0; i < WaveDatas.Count; i++)
        {
            if (WaveDatas[i].WaveNumber <= waveNumber) taken = WaveDatas[i];
        }
        return taken;
    }

    public void Validate(ContentIssues issues)
    {
        if (WaveDatas.Count == 0) issues.Report(nameof(WaveDatas), "needs at least one wave");
        for (int w = 0; w < WaveDatas.Count; w++)
        {
            var wave = WaveDatas[w];
            if (wave is null) issues.Report(nameof(WaveDatas), "an entry is empty", $"[{w}]");
            // The walk takes the last entry not beyond the wave asked for, so an entry out of order would
            // shadow those before it without a word.
            if (w > 0 && wave.WaveNumber <= WaveDatas[w - 1].WaveNumber)
            {
                issues.Report(nameof(WaveDatas),
                    $"wave numbers must rise from entry to entry: {wave.WaveNumber} follows {WaveDatas[w - 1].WaveNumber}", $"[{w}].WaveNumber");
            }
            if (wave.Enemies.Count == 0) issues.Report(nameof(WaveDatas), "a wave needs at least one enemy", $"[{w}].Enemies");
            for (int e = 0; e < wave.Enemies.Count; e++)
            {
                var entry = wave.Enemies[e];
                string at = $"[{w}].Enemies[{e}]";
                if (entry is null) issues.Report(nameof(WaveDatas), "an entry is empty", at);
                if (entry.EnemyTemplate is null) issues.Report(nameof(WaveDatas), "names no enemy template", at + ".EnemyTemplate");
                if (entry.Count < 1) issues.Report(nameof(WaveDatas), $"a count must be at least 1 ({entry.Count})", at + ".Count");
                var stats = entry.EnemyTemplate.EnemiesSettings;
                int levels = stats?.LevelDatas.Count ?? 0;
                if (entry.Level < 1 || entry.Level > levels)
                {
                    issues.Report(nameof(WaveDatas),
                        $"level {entry.Level} is beyond the stats of {entry.EnemyTemplate.Name}: {stats?.ToString() ?? "its EnemiesSettings"} has levels 1 to {levels}",
                        at + ".Level");
                }
            }
        }
    }
}
