using Engine.Content;
using Engine.Injection;

namespace Zestra.Core;

/// <summary>
/// Interstitial-ad settings and the hooks into level start and completion. No ad service is
/// connected, so every ad operation does nothing.
/// </summary>
public class AdMobAdsManager : SceneSingleton<AdMobAdsManager>
{
    // Held for the ad service once one is connected; nothing reads them until then.
#pragma warning disable CS0414
    [Authored] private int editorInterstitialFrequncy = 0;
    [Authored] private PlatformSettings androidSettings = default;
    [Authored] private PlatformSettings iOSSettings = default;
    [Authored] private bool showAdsOnLevelComplete = false;

    private int showedAdsCount = 0;
#pragma warning restore CS0414

    private LevelManager? _levelManager;

    public AdMobAdsManager()
    {
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelStart += h, static (m, h) => m.OnLevelStart -= h, (Action)RequestAndLoadInterstitialAd);
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelComplete += h, static (m, h) => m.OnLevelComplete -= h, (Action)OnLevelComplete);
    }

    [Inject]
    public void Construct(LevelManager levelManager)
    {
        _levelManager = levelManager;
    }

    public void RequestAndLoadInterstitialAd()
    {
    }

    public void ShowInterstitialAd()
    {
    }

    public void DestroyInterstitialAd()
    {
    }

    public void OnLevelComplete()
    {
    }

    public string GetAdUnitID() => androidSettings.AdUnitId;

    public int GetInterstitialFrequency() => androidSettings.InterstitialFrequency;
}
