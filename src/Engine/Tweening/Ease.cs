/*
 * Names the curves a tween can follow; a new member needs its own case in Eases.Evaluate, which
 * otherwise throws once progress lies strictly between 0 and 1.
 */
namespace Engine.Tweening;

/// <summary>Built-in easing curves; see <see cref="Eases.Evaluate"/>.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
