using Engine.Scenes;

namespace Engine.Tweening;

/// <summary>
/// Something the <see cref="TweenService"/> plays over time: a value tween, a <see cref="Sequence"/> or
/// a delayed call. Configure it with the fluent setters in <see cref="TweenExtensions"/>.
/// <para>Timeline: an optional delay, then <see cref="Loops"/> cycles of <see cref="Duration"/> each.
/// A tween created during frame N takes its first step in frame N+1. By default it is killed once it
/// completes; with auto-kill off it stays, complete, until it is restarted or killed.</para>
/// </summary>
public abstract class Tween
{
    /// <summary>Slack for float deltas summed over many frames, far below one frame.</summary>
    internal const double Epsilon = 1e-6;

    private object? _target;
    private SceneObject? _liveObject;
    private Component? _liveComponent;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private Func<float, float>? _easeCurve;
    private double _duration;
    private double _delay;
    private int _loops = 1;
    private int _forcedLoops;
    private double _position;
    private int _cycle;
    private bool _started;
    private bool _complete;
    private bool _killed;
    private bool _paused;

    private protected Tween(TweenService service, double duration)
    {
        Service = service;
        _duration = duration;
    }

    internal TweenService Service { get; }

    /// <summary>The sequence that drives this tween, or null when the service drives it.</summary>
    internal Sequence? Owner { get; set; }

    /// <summary>The frame in which it was created or restarted; it first steps in the frame after.</summary>
    internal int HeldFrame { get; set; }

    /// <summary>Bumped on kill and restart so code running inside a callback can tell its pass is stale.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Bumped each time a recycled tween goes back to its free list, so a <see cref="TweenHandle"/> made
    /// for an earlier use no longer reaches it.
    /// </summary>
    internal int Generation { get; private set; }

    /// <summary>Set on tweens the service hands out only through handles; once killed they are reused.</summary>
    internal bool Recyclable { get; private protected set; }

    /// <summary>Seconds since the start of the timeline, delay included.</summary>
    internal double Position => _position;

    /// <summary>True once the delay has passed and the start values have been taken.</summary>
    internal bool Started => _started;

    internal double DurationExact => _duration;

    /// <summary>Delay plus every cycle; infinite for endless loops.</summary>
    internal double TotalLength
    {
        get
        {
            int loops = EffectiveLoops;
            return loops < 0 ? double.PositiveInfinity : _delay + _duration * loops;
        }
    }

    private int EffectiveLoops => _loops < 0 && _forcedLoops > 0 ? _forcedLoops : _loops;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration => (float)_duration;

    public float Delay => (float)_delay;

    /// <summary>Number of cycles; -1 loops forever.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool AutoKill { get; private set; } = true;

    /// <summary>True when it runs on unscaled time, so it keeps going while the game is paused.</summary>
    public bool IsRealTime { get; private set; }

    public object? Target => _target;

    /// <summary>False once killed.</summary>
    public bool IsActive => !_killed;

    /// <summary>Active, not paused and not complete (still waiting out its delay counts as playing).</summary>
    public bool IsPlaying => !_killed && !_paused && !_complete;

    public bool IsComplete => _complete;

    public bool IsPaused => _paused;

    /// <summary>Seconds played since the delay ended, over all cycles.</summary>
    public float Elapsed => (float)Math.Max(0.0, _position - _delay);

    public int CompletedLoops => _complete ? EffectiveLoops : _cycle;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (end values,
    /// remaining sequence callbacks) and fires its completion callback. The kill callback fires last.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_complete)
        {
            FinishNow();
            if (_killed) return;
        }
        KillCore(notify: true);
    }

    /// <summary>Jumps to the end and fires the completion callback; an endless tween ends its current cycle.</summary>
    public void Complete()
    {
        if (_killed || _complete) return;
        RequireFree(nameof(Complete));
        FinishNow();
    }

    /// <summary>
    /// Plays again from the start values it took when it first started (or was given), delay included.
    /// Works after completion while auto-kill is off; a killed tween stays dead.
    /// </summary>
    public void Restart()
    {
        if (_killed) return;
        RequireFree(nameof(Restart));
        if (!TargetAlive)
        {
            KillCore(notify: false);
            return;
        }
        Version++;
        _forcedLoops = 0;
        _paused = false;
        HeldFrame = Service.CurrentFrame;
        Rewind(render: true);
    }

    public void Pause()
    {
        RequireFree(nameof(Pause));
        _paused = true;
    }

    public void Play()
    {
        RequireFree(nameof(Play));
        _paused = false;
    }

    /// <summary>
    /// Whether <paramref name="target"/> is this tween's target; a scene object and its transform count
    /// as one, so killing by either finds tweens made with the other.
    /// </summary>
    internal bool HasTarget(object target)
    {
        if (_target is null) return false;
        if (Equals(_target, target)) return true;
        return (_target, target) switch
        {
            (Transform t, SceneObject o) => t.SceneObject == o,
            (SceneObject o, Transform t) => t.SceneObject == o,
            _ => false,
        };
    }

    internal bool TargetAlive =>
        (_liveObject is null || _liveObject.IsAlive) && (_liveComponent is null || _liveComponent.IsAlive);

    internal void SetEaseCore(Ease ease, Func<float, float>? curve)
    {
        Ease = ease;
        _easeCurve = curve;
    }

    internal void SetDelayCore(float seconds)
    {
        RequireUnplaced(nameof(TweenExtensions.SetDelay));
        _delay = CheckSeconds(seconds, nameof(seconds));
    }

    internal void SetLoopsCore(int loops, LoopType type)
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (endless) or a positive count.");
        RequireUnplaced(nameof(TweenExtensions.SetLoops));
        _loops = loops;
        LoopType = type;
    }

    internal void SetAutoKillCore(bool autoKill) => AutoKill = autoKill;

    internal void SetRealTimeCore(bool realTime) => IsRealTime = realTime;

    internal void SetTargetCore(object? target)
    {
        _target = target;
        // Resolved once so the per-frame liveness test is two null checks.
        _liveComponent = target as Component;
        _liveObject = target as SceneObject ?? (target as Transform)?.SceneObject;
    }

    internal void SetOnUpdate(Action? action) => _onUpdate = action;

    internal void SetOnComplete(Action? action) => _onComplete = action;

    internal void SetOnKill(Action? action) => _onKill = action;

    /// <summary>
    /// A killed recycled tween back to a fresh state: the settings' defaults, no target and no callbacks
    /// (so the free list keeps nothing alive), and a new generation that makes old handles stale.
    /// </summary>
    internal void ClearForReuse()
    {
        Generation++;
        Version++;
        _target = null;
        _liveObject = null;
        _liveComponent = null;
        _onUpdate = null;
        _onComplete = null;
        _onKill = null;
        _easeCurve = null;
        _duration = 0.0;
        _delay = 0.0;
        _loops = 1;
        _forcedLoops = 0;
        _position = 0.0;
        _cycle = 0;
        _started = false;
        _complete = false;
        _killed = false;
        _paused = false;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
        AutoKill = true;
        IsRealTime = false;
        Owner = null;
        OnCleared();
    }

    /// <summary>Drops what a recycled tween of this kind holds beyond the base state.</summary>
    private protected virtual void OnCleared() { }

    /// <summary>Sets the length of a recycled tween being set up for its next use.</summary>
    private protected void SetDurationForReuse(double seconds, string paramName) => _duration = CheckSeconds(seconds, paramName);

    private protected void SetDurationCore(double seconds, string paramName)
    {
        RequireUnplaced("a duration change");
        _duration = CheckSeconds(seconds, paramName);
    }

    /// <summary>For sequences, whose length grows as items are added.</summary>
    private protected void SetDurationUnchecked(double seconds) => _duration = seconds;

    private protected float EaseAt(float t) => _easeCurve is not null ? _easeCurve(t) : Eases.Evaluate(Ease, t);

    /// <summary>Sets the timeline to <paramref name="target"/> seconds and shows the values there.</summary>
    /// <param name="fire">False while a sequence sweeps backward or skips ahead: completion callbacks stay silent.</param>
    internal void GoTo(double target, bool fire)
    {
        double total = TotalLength;
        if (target >= total - Epsilon) target = total;
        else if (target < 0.0) target = 0.0;
        _position = target;

        if (target < _delay - Epsilon)
        {
            _complete = false;
            if (_started)
            {
                // Swept back into the delay by a parent: show the start values again.
                int previousCycle = _cycle;
                _cycle = 0;
                Render(previousCycle, 0, 0.0, fire: false);
            }
            return;
        }

        if (!_started)
        {
            CaptureStart();
            _started = true;
        }

        bool finished = target >= total;
        int cycle;
        double position;
        if (finished)
        {
            cycle = EffectiveLoops - 1;
            position = _duration;
        }
        else if (_duration <= 0.0)
        {
            // An endless zero-length tween has nowhere to go but its end.
            cycle = 0;
            position = 0.0;
        }
        else
        {
            double local = Math.Max(0.0, target - _delay);
            double cycles = Math.Floor(local / _duration);
            cycle = cycles >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)cycles;
            position = local - cycle * _duration;
            // Frame deltas summed in floats land a hair off a boundary; snap so boundaries show exact values.
            if (position < Epsilon) position = 0.0;
            else if (position > _duration - Epsilon) position = _duration;
        }

        int previous = _cycle;
        _cycle = cycle;
        int version = Version;
        Render(previous, cycle, position, fire);
        if (version != Version) return;
        _onUpdate?.Invoke();
        if (version != Version) return;

        if (!finished)
        {
            _complete = false;
            return;
        }
        if (_complete) return;
        _complete = true;
        if (!fire) return;
        try
        {
            OnFinished();
            _onComplete?.Invoke();
        }
        finally
        {
            if (Owner is null && AutoKill && version == Version) KillCore(notify: true);
        }
    }

    /// <summary>Back to the beginning of the timeline, keeping the start values taken so far.</summary>
    internal void Rewind(bool render)
    {
        _position = 0.0;
        _cycle = 0;
        _complete = false;
        OnRewind(render);
    }

    internal void KillCore(bool notify)
    {
        if (_killed) return;
        _killed = true;
        Version++;
        OnKilled(notify);
        if (notify) _onKill?.Invoke();
    }

    /// <summary>Shows cycle <paramref name="cycle"/> at <paramref name="position"/> seconds into it.</summary>
    /// <param name="previousCycle">The cycle shown last; sequences play out the passes in between.</param>
    private protected abstract void Render(int previousCycle, int cycle, double position, bool fire);

    /// <summary>Reads the start values; called once, when the delay ends.</summary>
    private protected virtual void CaptureStart() { }

    /// <summary>Runs on completion just before the completion callback (the action of a delayed call).</summary>
    private protected virtual void OnFinished() { }

    private protected virtual void OnRewind(bool render) { }

    private protected virtual void OnKilled(bool notify) { }

    private protected void RequireUnplaced(string what)
    {
        if (Owner is not null)
            throw new InvalidOperationException($"Cannot apply {what} to a tween already placed in a sequence; set it up before adding it.");
    }

    private void RequireFree(string what)
    {
        if (Owner is not null)
            throw new InvalidOperationException($"{what} cannot be called on a tween inside a sequence; its sequence drives it.");
    }

    private void FinishNow()
    {
        // A tween whose target is gone must not touch it, even when asked to complete.
        if (!TargetAlive)
        {
            KillCore(notify: false);
            return;
        }
        if (_loops < 0) _forcedLoops = _cycle + 1;
        GoTo(TotalLength, fire: true);
    }

    internal static double CheckSeconds(double seconds, string paramName)
    {
        if (!(seconds >= 0.0) || double.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(paramName, seconds, "Times must be finite and not negative.");
        return seconds;
    }
}
