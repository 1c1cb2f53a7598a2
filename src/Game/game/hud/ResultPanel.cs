using Engine.Content;
using Engine.Scenes;
using Engine.UI;

/// <summary>The result screen's numbers: waves reached, enemies killed and coins earned.</summary>
public class ResultPanel : Behaviour
{
    [Authored] private TextLabel? _wavesCount = null;
    [Authored] private string _wavesString = "Waves:";
    [Authored] private TextLabel? _enemiesCount = null;
    [Authored] private string _enemiesString = "Enemies:";
    [Authored] private TextLabel? _coinsCount = null;
    [Authored] private string _coinsString = "Coins:";

    public void SetData(int wavesCount, int enemiesCount, int coinsCount)
    {
        if (_wavesCount is not null) _wavesCount.Text = _wavesString + HudNumberText.Integer(wavesCount);
        if (_enemiesCount is not null) _enemiesCount.Text = _enemiesString + HudNumberText.Integer(enemiesCount);
        if (_coinsCount is not null) _coinsCount.Text = _coinsString + HudNumberText.Integer(coinsCount);
    }
}
