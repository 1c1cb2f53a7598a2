using Engine.Timing;

namespace Zestra.Core;

/// <summary>
/// Tells whether <see cref="TargetElapsedTime"/> seconds of game time have passed since the last reset. The
/// last reset starts at game time 0, so a fresh cooldown is finished once the game has run that long.
/// </summary>
public class Cooldown : ICooldown
{
    protected float _tagetElapsedTime;
    // Held in double: the game time and the target are floats, so their differences are exact here and a
    // finished cooldown reads exactly 0 seconds left rather than a rounding error either side.
    private double _resetTime;
    private readonly Time _time;

    /// <param name="time">The clock of the world whose game time counts.</param>
    /// <param name="targetElapsedTime">Seconds of game time that must pass.</param>
    /// <param name="initialTime">Accepted and not used: the last reset starts at game time 0.</param>
    public Cooldown(Time time, float targetElapsedTime, float initialTime)
    {
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _tagetElapsedTime = targetElapsedTime;
        _ = initialTime;
        _resetTime = 0d;
    }

    /// <summary>Game time of the last reset.</summary>
    public float ResetTime_ => (float)_resetTime;

    public float TargetElapsedTime
    {
        get => _tagetElapsedTime;
        set => _tagetElapsedTime = value;
    }

    public virtual bool _Finished => Now - _resetTime >= _tagetElapsedTime;

    public virtual void Reset() => _resetTime = Now;

    public virtual void Reset(float newTargetElapsedTime)
    {
        _tagetElapsedTime = newTargetElapsedTime;
        Reset();
    }

    /// <summary>Makes the cooldown read finished at once.</summary>
    public virtual void Finish() => _resetTime = Now - _tagetElapsedTime;

    public virtual float GetElapsedTime() => (float)(Now - _resetTime);

    /// <summary>Seconds until finished; negative once finished.</summary>
    public virtual float GetTimeLeft() => _tagetElapsedTime - GetElapsedTime();

    private double Now => _time.GameTime;
}
