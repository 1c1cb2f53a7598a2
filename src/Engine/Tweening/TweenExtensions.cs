namespace Engine.Tweening;

/// <summary>
/// Fluent set-up of a tween. Each returns the tween as its own type, so a <see cref="Sequence"/> stays
/// a sequence and a <see cref="ValueTween{T}"/> keeps its value methods. Callback setters replace the
/// callback set before.
/// </summary>
public static class TweenExtensions
{
    /// <summary>One of the built-in curves. Sequences and delayed calls run linearly whatever is set.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetEaseCore(ease, null);
        return tween;
    }

    /// <summary>A custom curve from progress 0..1 to blend amount; return 1 at 1 to land exactly on the end.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentNullException.ThrowIfNull(curve);
        tween.SetEaseCore(tween.Ease, curve);
        return tween;
    }

    /// <summary>Seconds to wait before starting; waited again on <see cref="Tween.Restart"/>, not between loops.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Number of cycles (-1 loops forever) and how each next cycle begins.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetLoopsCore(loops, type);
        return tween;
    }

    /// <summary>With auto-kill off a completed tween stays, complete, and can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetAutoKillCore(autoKill);
        return tween;
    }

    /// <summary>Runs on unscaled time. Items inside a sequence follow their sequence's clock instead.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetRealTimeCore(realTime);
        return tween;
    }

    /// <summary>
    /// A key for <see cref="TweenService.Kill"/> (a scene object and its transform are one key). A scene
    /// object, component or transform also ties the tween's life to it: once destroyed, the tween is
    /// dropped silently at its next step. The transform helpers of <see cref="TweenService"/> set it.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>Called after each new value has been set.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnUpdate(action);
        return tween;
    }

    /// <summary>Called when the last cycle ends, after the end values have been set.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnComplete(action);
        return tween;
    }

    /// <summary>Called when the tween is killed, automatically or by hand (not when its target is destroyed).</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnKill(action);
        return tween;
    }
}
