namespace Engine.Tweening;

/// <summary>
/// A tween of one value from a start to an end through a setter. The start is read from the getter
/// when the tween starts playing (after its delay), unless it was given up front.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _interpolate;
    private T _start;
    private T _end;
    private T _last;
    private bool _hasStart;

    internal ValueTween(TweenService service, Func<T>? getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> interpolate)
        : base(service, CheckSeconds(duration, nameof(duration)))
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _interpolate = interpolate;
    }

    /// <summary>The value at the start of a cycle; read from the getter once the tween has started.</summary>
    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>
    /// Replaces the start value (the getter is then not read) and optionally the duration. The clock is
    /// left alone; call <see cref="Tween.Restart"/> to replay from the new values.
    /// </summary>
    public ValueTween<T> ChangeStartValue(T value, float newDuration = -1f)
    {
        if (newDuration >= 0f) SetDurationCore(newDuration, nameof(newDuration));
        _start = value;
        _hasStart = true;
        return this;
    }

    /// <summary>
    /// Replaces the end value and optionally the duration. With <paramref name="snapStartValue"/> the
    /// current value (from the getter, or the last value set) becomes the start value. The clock is left
    /// alone; call <see cref="Tween.Restart"/> to replay from the new values.
    /// </summary>
    public ValueTween<T> ChangeEndValue(T value, float newDuration = -1f, bool snapStartValue = false)
    {
        if (newDuration >= 0f) SetDurationCore(newDuration, nameof(newDuration));
        _end = value;
        if (snapStartValue)
        {
            _start = _getter is not null ? _getter() : _hasStart ? _last : _start;
            _hasStart = true;
        }
        return this;
    }

    /// <summary>For tweens made with a fixed start instead of a getter.</summary>
    internal ValueTween<T> WithStart(T start)
    {
        _start = start;
        _last = start;
        _hasStart = true;
        return this;
    }

    private protected override void CaptureStart()
    {
        if (_hasStart) return;
        _start = _getter is not null ? _getter() : default;
        _last = _start;
        _hasStart = true;
    }

    private protected override void Render(int previousCycle, int cycle, double position, bool fire)
    {
        float t = DurationExact > 0.0 ? (float)(position / DurationExact) : 1f;
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) t = 1f - t;
        Apply(EaseAt(t));
    }

    private protected override void OnRewind(bool render)
    {
        if (render && Started) Apply(0f);
    }

    private void Apply(float eased)
    {
        // The exact ends, not a rounding of start + (end - start) * 1.
        T value = eased == 1f ? _end : eased == 0f ? _start : _interpolate(_start, _end, eased);
        _last = value;
        _setter(value);
    }
}
