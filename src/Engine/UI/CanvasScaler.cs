using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Scales a canvas with the screen so layouts made for <see cref="ReferenceResolution"/> fit other sizes.
/// The factor blends the width ratio and the height ratio in log space:
/// 2^lerp(log2(w / refW), log2(h / refH), <see cref="Match"/>), so ratios that differ by the same factor
/// up and down cancel out (a 540 × 960 screen against 1080 × 1920 gives 0.5).
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    [Authored] private Vector2 _referenceResolution = DefaultReferenceResolution;
    [Authored] private float _match = 0.5f;

    /// <summary>The screen size, in pixels, the layout was made for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    /// <summary>0 follows the width, 1 the height, between blends them; clamped to 0..1.</summary>
    public float Match
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    public float ScaleFactorFor(Vector2 screenSize) => ComputeScaleFactor(screenSize, _referenceResolution, _match);

    /// <summary>The factor for a screen; 1 for sizes that cannot be measured (zero or negative).</summary>
    public static float ComputeScaleFactor(Vector2 screenSize, Vector2 referenceResolution, float match)
    {
        if (!(screenSize.X > 0f && screenSize.Y > 0f && referenceResolution.X > 0f && referenceResolution.Y > 0f)) return 1f;
        float logWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        float logHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        float t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * t);
    }
}
