using Engine.Content;
using Engine.Injection;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Zestra.Core;

/// <summary>
/// The result screen's numbers: waves reached, enemies killed and coins earned. <see cref="SetData"/>
/// writes them at once; when the level is then won or lost and the card comes up, they count up from 0
/// in real time (the game may be slowed at that moment), ending on the exact values.
/// </summary>
public class ResultPanel : Behaviour
{
    [Authored] private TextLabel? _wavesCount = null;
    [Authored] private string _wavesString = "Waves:";
    [Authored] private TextLabel? _enemiesCount = null;
    [Authored] private string _enemiesString = "Enemies:";
    [Authored] private TextLabel? _coinsCount = null;
    [Authored] private string _coinsString = "Coins:";
    /// <summary>Seconds of real time the numbers take to count up when the card comes up; 0 shows them at once.</summary>
    [Authored] private float _countUpDuration = 0.8f;
    private LevelManager? _levelManager;
    private int _waves, _enemies, _coins;
    private int _shownWaves = -1, _shownEnemies = -1, _shownCoins = -1;
    private ValueTween<float>? _countUp;

    private readonly Action<float> _showFraction;

    public ResultPanel()
    {
        _showFraction = ShowFraction;
        Action countUp = CountUp;
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelWin += h, static (m, h) => m.OnLevelWin -= h, countUp);
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelLose += h, static (m, h) => m.OnLevelLose -= h, countUp);
    }

    /// <summary>True while the numbers count up.</summary>
    public bool IsCounting => _countUp is { IsActive: true, IsComplete: false };

    [Inject]
    public void Construct(LevelManager levelManager)
    {
        _levelManager = levelManager;
    }

    protected override void OnDeactivated() => StopCounting();

    public void SetData(int wavesCount, int enemiesCount, int coinsCount)
    {
        StopCounting();
        _waves = wavesCount;
        _enemies = enemiesCount;
        _coins = coinsCount;
        Show(_waves, _enemies, _coins);
    }

    /// <summary>Counts the numbers last set up from 0.</summary>
    public void CountUp()
    {
        StopCounting();
        if (!(_countUpDuration > 0f) || !SceneObject.IsActive)
        {
            Show(_waves, _enemies, _coins);
            return;
        }
        Show(0, 0, 0);
        _countUp = World.Tweens.Float(0f, 1f, _countUpDuration, _showFraction).SetRealTime();
    }

    private void StopCounting()
    {
        _countUp?.Kill();
        _countUp = null;
    }

    private void ShowFraction(float t) => Show(Part(_waves, t), Part(_enemies, t), Part(_coins, t));

    private static int Part(int value, float t) => t >= 1f ? value : (int)(value * (double)Math.Clamp(t, 0f, 1f));

    private void Show(int waves, int enemies, int coins)
    {
        // Only a number that changed becomes a new text.
        if (waves != _shownWaves && _wavesCount is not null) _wavesCount.Text = _wavesString + HudNumberText.Integer(waves);
        if (enemies != _shownEnemies && _enemiesCount is not null) _enemiesCount.Text = _enemiesString + HudNumberText.Integer(enemies);
        if (coins != _shownCoins && _coinsCount is not null) _coinsCount.Text = _coinsString + HudNumberText.Integer(coins);
        _shownWaves = waves;
        _shownEnemies = enemies;
        _shownCoins = coins;
    }
}
