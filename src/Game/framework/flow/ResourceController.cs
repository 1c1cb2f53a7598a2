using Engine.Content;
using Engine.Injection;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// The coin balance. It persists across levels and launches; every write is stored under "Coins"
/// and saved at once so a crash loses no coins.
/// </summary>
public class ResourceController : Behaviour
{
    public const string COINS_KEY = "Coins";

    [Authored] private int _defaultLevelCoins = 50;

    private UIHubBehaviour? _uIHub;

    /// <summary>Raised after every write of the balance; subscribers add and remove themselves directly.</summary>
    public Action? OnCoinsCountChanged;

    private int _coins;

    [Inject]
    public void Construct(UIHubBehaviour uIHubBehaviour)
    {
        _uIHub = uIHubBehaviour;
    }

    /// <summary>Current balance. Any int is accepted; each write is stored, saved and announced.</summary>
    public int Coins
    {
        get => _coins;
        set
        {
            _coins = value;
            if (IsAttached)
            {
                World.Prefs.SetInt(COINS_KEY, value);
                World.Prefs.Save();
            }
            OnCoinsCountChanged?.Invoke();
        }
    }

    /// <summary>Adds 100 coins; for controls bound in content.</summary>
    public void AddCoins() => Coins += 100;

    protected override void OnActivated()
    {
        _coins = World.Prefs.GetInt(COINS_KEY, _defaultLevelCoins);
        _uIHub?.SetCoins(_coins, false);
    }
}
