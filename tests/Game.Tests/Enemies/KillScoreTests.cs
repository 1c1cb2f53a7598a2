/*
 * Pins EnemiesManager.KillScore at its edges: wave 0 counts as wave 1, a negative cost scores 0,
 * and an overflowing product stops at int.MaxValue.
 */
namespace Game.Tests.Enemies;

/// <summary>What a kill adds to the run's score.</summary>
public sealed class KillScoreTests
{
    [Theory]
    [InlineData(10, 1, 10)]
    [InlineData(10, 3, 30)]
    [InlineData(10, 0, 10)]
    [InlineData(0, 5, 0)]
    [InlineData(-4, 2, 0)]
    [InlineData(int.MaxValue, 2, int.MaxValue)]
    public void A_kill_scores_its_cost_times_its_wave(int cost, int wave, int score) =>
        Assert.Equal(score, EnemiesManager.KillScore(cost, wave));
}
