using System.Numerics;
using Engine.Content;

namespace Zestra.Effects;

/// <summary>
/// How a text pop-up moves, scales and fades. The editor keeps the values within the noted ranges; the
/// pop-up also refuses negative times, which the tween service cannot play.
/// </summary>
public sealed class TextPopUpSettings : Asset
{
    public enum ScaleType
    {
        None = 0,
        Linear = 1,
        Punch = 2,
    }

    /// <summary>Settings with every default, for a pop-up whose template names none.</summary>
    internal static readonly TextPopUpSettings Defaults = new();

    [Authored] private Vector3 _localOffset = Vector3.Zero;

    public bool applyMoveUp = true;

    /// <summary>Canvas units to rise by (−2000..2000).</summary>
    public float UpDistance = 500f;

    /// <summary>Seconds of the rise (0..60).</summary>
    public float MoveUpDuration = 2f;

    public ScaleType scaleType = ScaleType.Punch;

    /// <summary>Strength of the punch (−1..1).</summary>
    public float PunchScaleFactor = 0.1f;

    /// <summary>Scale reached by a linear scale (0..10).</summary>
    public float LinearScaleFactor = 1.5f;

    /// <summary>Seconds of the scale (at least 0).</summary>
    public float ScaleDuration = 1f;

    public int PunchVibrationsCount = 6;

    public bool applyFade = true;

    /// <summary>Seconds of the fade (at least 0).</summary>
    public float FadeDuration = 2.25f;

    /// <summary>Seconds until the pop-up is destroyed (at least 0).</summary>
    public float DestroyAfterSeconds = 2.5f;

    /// <summary>Added to the pop-up's local position before it moves.</summary>
    public Vector3 LocalOffset
    {
        get => _localOffset;
        set => _localOffset = value;
    }
}
