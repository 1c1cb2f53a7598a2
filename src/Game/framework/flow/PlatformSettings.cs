/*
 * Carries an ad frequency and ad unit id, set in content or by the constructor, and exposes both
 * read-only.
 */
using Engine.Content;

namespace Zestra.Core;

/// <summary>Interstitial-ad settings of one platform.</summary>
[Serializable]
public struct PlatformSettings
{
    [Authored] private int interstitialFrequency;
    [Authored] private string? adUnitId;

    public PlatformSettings(int interstitialFrequency, string adUnitId)
    {
        this.interstitialFrequency = interstitialFrequency;
        this.adUnitId = adUnitId;
    }

    public readonly int InterstitialFrequency => interstitialFrequency;

    /// <summary>
    /// A default struct skips the constructor and leaves the field null, so callers get "" instead.
    /// </summary>
    public readonly string AdUnitId => adUnitId ?? "";
}
