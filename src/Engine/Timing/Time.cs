namespace Engine.Timing;

/// <summary>
/// The clock of one world. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// Inside a physics step, <see cref="Delta"/> and <see cref="GameTime"/> read the step's values.
/// </summary>
public sealed class Time
{
    /// <summary>Longest real frame the world will simulate; a stall beyond it is dropped, not replayed.</summary>
    public const float MaxRealDelta = 0.25f;

    private double _gameTime;
    private double _realTime;
    private double _physicsTime;
    private double _physicsAccumulator;
    private float _timeScale = 1f;
    private float _physicsStep = 0.02f;

    public float GameTime => (float)GameTimeExact;
    internal double GameTimeExact => InPhysicsStep ? _physicsTime : _gameTime;
    internal double RealTimeExact => _realTime;
    public float RealTime => (float)_realTime;
    /// <summary>Game time of the last physics step.</summary>
    public float PhysicsTime => (float)_physicsTime;

    /// <summary>Scaled seconds of this frame, or the physics step length while a physics step runs.</summary>
    public float Delta => InPhysicsStep ? _physicsStep : FrameDelta;
    public float FrameDelta { get; private set; }
    public float RealDelta { get; private set; }

    /// <summary>Multiplier from real to game time; 0 freezes game time, physics steps and game-time waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Game seconds per physics step.</summary>
    public float PhysicsStepDuration
    {
        get => _physicsStep;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a positive duration.");
            _physicsStep = value;
        }
    }

    /// <summary>Frames completed since the world started; the frame being run counts as done.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps run since the world started.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Frame rate the host is asked to run at.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InPhysicsStep { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f)
            throw new ArgumentOutOfRangeException(nameof(realDelta), realDelta, "A frame cannot last a negative or undefined time.");
        RealDelta = MathF.Min(realDelta, MaxRealDelta);
        FrameDelta = RealDelta * _timeScale;
        _realTime += RealDelta;
        _gameTime += FrameDelta;
        _physicsAccumulator += FrameDelta;
        FrameCount++;
    }

    /// <summary>Takes one physics step out of the accumulated game time, if enough has built up.</summary>
    internal bool TryBeginPhysicsStep()
    {
        // A little slack keeps float rounding from skipping a step that is due.
        if (_physicsAccumulator + 1e-9 < _physicsStep) return false;
        _physicsAccumulator -= _physicsStep;
        _physicsTime += _physicsStep;
        PhysicsStepCount++;
        InPhysicsStep = true;
        return true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
}
