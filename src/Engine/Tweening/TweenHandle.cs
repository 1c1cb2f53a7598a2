namespace Engine.Tweening;

/// <summary>
/// The caller's hold on a tween from <see cref="RecycledTweens"/>. The tween object is reused once killed,
/// so the handle remembers which use it was made for: after that use has ended every call on it does
/// nothing and every query reads as a killed tween. The default handle refers to nothing.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    /// <summary>The tween of this use, or null once it has been recycled.</summary>
    private Tween? Live => _tween is not null && _tween.Generation == _generation ? _tween : null;

    /// <summary>False once killed (automatically at its end, by hand, or by killing its target).</summary>
    public bool IsActive => Live is { IsActive: true };

    public bool IsPlaying => Live is { IsPlaying: true };

    public bool IsComplete => Live is { IsActive: true, IsComplete: true };

    public object? Target => Live is { IsActive: true } tween ? tween.Target : null;

    /// <inheritdoc cref="Tween.Kill"/>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <inheritdoc cref="Tween.Complete"/>
    public void Complete() => Live?.Complete();

    /// <inheritdoc cref="Tween.Restart"/>
    public void Restart() => Live?.Restart();

    public void Pause()
    {
        if (Live is { IsActive: true } tween) tween.Pause();
    }

    public void Play()
    {
        if (Live is { IsActive: true } tween) tween.Play();
    }

    /// <inheritdoc cref="TweenExtensions.SetEase{T}(T, Ease)"/>
    public TweenHandle SetEase(Ease ease)
    {
        Live?.SetEaseCore(ease, null);
        return this;
    }

    /// <inheritdoc cref="TweenExtensions.SetEase{T}(T, Func{float, float})"/>
    public TweenHandle SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } tween) tween.SetEaseCore(tween.Ease, curve);
        return this;
    }

    /// <inheritdoc cref="TweenExtensions.SetDelay{T}(T, float)"/>
    public TweenHandle SetDelay(float seconds)
    {
        Live?.SetDelayCore(seconds);
        return this;
    }

    /// <inheritdoc cref="TweenExtensions.SetLoops{T}(T, int, LoopType)"/>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Live?.SetLoopsCore(loops, type);
        return this;
    }

    /// <inheritdoc cref="TweenExtensions.SetAutoKill{T}(T, bool)"/>
    public TweenHandle SetAutoKill(bool autoKill = true)
    {
        Live?.SetAutoKillCore(autoKill);
        return this;
    }

    /// <inheritdoc cref="TweenExtensions.SetRealTime{T}(T, bool)"/>
    public TweenHandle SetRealTime(bool realTime = true)
    {
        Live?.SetRealTimeCore(realTime);
        return this;
    }

    /// <inheritdoc cref="TweenExtensions.SetTarget{T}(T, object)"/>
    public TweenHandle SetTarget(object? target)
    {
        Live?.SetTargetCore(target);
        return this;
    }

    /// <inheritdoc cref="TweenExtensions.OnUpdate{T}(T, Action)"/>
    public TweenHandle OnUpdate(Action? action)
    {
        Live?.SetOnUpdate(action);
        return this;
    }

    /// <inheritdoc cref="TweenExtensions.OnComplete{T}(T, Action)"/>
    public TweenHandle OnComplete(Action? action)
    {
        Live?.SetOnComplete(action);
        return this;
    }

    /// <inheritdoc cref="TweenExtensions.OnKill{T}(T, Action)"/>
    public TweenHandle OnKill(Action? action)
    {
        Live?.SetOnKill(action);
        return this;
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_tween, _generation);

    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);
}
