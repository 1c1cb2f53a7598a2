using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;

namespace Desktop.Tests;

/// <summary>
/// The autoplayer on the real content, headless, as `--autoplay` runs it: it fights wave after wave until
/// the player falls, and the run is stopped once the result card has counted up.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed partial class AutoplayRunTests
{
    /// <summary>Frames a run is allowed before it counts as never lost; the loss comes long before.</summary>
    private const int FrameGuard = 90_000;

    private sealed record Outcome(string Summary, string Waves, string Enemies, string Coins, int WavesCount, int Kills, int CoinsEarned, int StartBalance, int StoredBalance);

    /// <summary>Waits for the first loss and copies what the result card shows once its numbers stand still.</summary>
    private sealed class LossWatch : Behaviour
    {
        public CancellationTokenSource Stop = null!;
        public int StartBalance = -1;
        public string? Waves, Enemies, Coins;
        public int WavesCount, Kills, CoinsEarned;

        protected override void OnFrame()
        {
            if (StartBalance < 0 && World.Scenes.FindFirst<ResourceController>(includeInactive: true) is { } resources) StartBalance = resources.Coins;
            if (Waves is not null) return;
            var levels = World.Scenes.FindFirst<LevelManager>(includeInactive: true);
            if (levels is not { LevelState: LevelManager.LevelStateType.Lost }) return;
            var group = World.Scenes.FindObject("Result Screen")?.GetComponent<CanvasGroup>();
            var panel = World.Scenes.FindFirst<ResultPanel>(includeInactive: true);
            if (group is not { Alpha: 1f } || panel is null || panel.IsCounting) return;
            var manager = World.Scenes.FindFirst<EnemiesManager>(includeInactive: true)!;
            Waves = Label("Waves Text");
            Enemies = Label("Enemies Text");
            Coins = Label("Coins Earned Text");
            WavesCount = manager.WavesCount;
            Kills = manager.KilledEnemiesCount;
            CoinsEarned = manager.CoinsCount;
            Stop.Cancel();
        }

        private string Label(string name) => World.Scenes.FindObject(name)?.GetComponent<TextLabel>()?.Text ?? $"no {name}";
    }

    private static Outcome Play()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-autoplay-").FullName;
        string prefs = Path.Combine(folder, "prefs.json");
        var options = DesktopOptions.Parse(new[] { "--headless", "--autoplay", "--frames", FrameGuard.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3", "--prefs", prefs });
        using var stop = new CancellationTokenSource();
        LossWatch? watch = null;
        var output = new StringWriter();
        int exit = new HeadlessRunner(options, output, world =>
        {
            GameStart.OpenContent(world, options);
            var obj = world.CreateObject("Loss Watch");
            world.Scenes.KeepAcrossUnloads(obj);
            watch = obj.AddComponent<LossWatch>();
            watch.Stop = stop;
        }).Run(stop.Token);
        Assert.Equal(0, exit);
        Assert.True(watch!.Waves is not null, $"The autoplayer never lost within {FrameGuard} frames: {output}");

        using var stored = JsonDocument.Parse(File.ReadAllText(prefs));
        int balance = stored.RootElement.GetProperty("int").GetProperty("Coins").GetInt32();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return new Outcome(output.ToString(), watch.Waves, watch.Enemies!, watch.Coins!, watch.WavesCount, watch.Kills, watch.CoinsEarned, watch.StartBalance, balance);
    }

    [GeneratedRegex(@"waves \d+, kills \d+, coins \d+ \(balance \d+\), pick-ups (?<pickUps>\d+), improvements (?<improvements>\d+), deaths \d+")]
    private static partial Regex TallyPart();

    [Fact]
    public void An_autoplayed_run_clears_waves_pays_its_coins_and_ends_in_a_loss_the_result_card_reports_the_same_each_time()
    {
        var first = Play();

        // The wave being fought when the player fell counts as reached: three cleared means four or more.
        Assert.True(first.WavesCount >= 3, $"only {first.WavesCount} waves cleared: {first.Summary}");
        Assert.Equal($"Waves: {first.WavesCount + 1}", first.Waves);
        Assert.True(first.Kills > 0, first.Summary);
        Assert.Equal($"Enemies: {first.Kills}", first.Enemies);
        Assert.True(first.CoinsEarned > 0, first.Summary);
        Assert.Equal($"Coins: {first.CoinsEarned}", first.Coins);

        // Every coin of the run is in the stored balance, on top of what the player had.
        Assert.True(first.StartBalance >= 0, "no coin balance was seen");
        Assert.Equal(first.StartBalance + first.CoinsEarned, first.StoredBalance);
        var tally = TallyPart().Match(first.Summary);
        // Every cleared wave offered a choice that the autoplayer took before the countdown.
        int improvements = int.Parse(tally.Groups["improvements"].Value, CultureInfo.InvariantCulture);
        Assert.True(improvements >= first.WavesCount - 1 && improvements > 0, $"{improvements} improvements chosen in {first.WavesCount} cleared waves: {first.Summary}");
        Assert.Equal(
            $"waves {first.WavesCount + 1}, kills {first.Kills}, coins {first.CoinsEarned} (balance {first.StoredBalance}), pick-ups {tally.Groups["pickUps"].Value}, improvements {improvements}, deaths 1",
            tally.Value);

        var second = Play();
        Assert.Equal(tally.Value, TallyPart().Match(second.Summary).Value);
    }
}
