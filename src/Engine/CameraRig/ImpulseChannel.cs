using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.CameraRig;

/// <summary>
/// The camera shakes running in one world. Sources add impulses; listeners read their sum. An impulse
/// runs in game time from the moment it is added and contributes nothing from its duration on, when
/// it is dropped. At most <see cref="Capacity"/> run at once; a new one beyond that replaces the one
/// closest to its end.
/// </summary>
public sealed class ImpulseChannel
{
    public const int Capacity = 32;

    private static readonly ConditionalWeakTable<World, ImpulseChannel> Channels = new();

    private readonly World _world;
    private readonly LiveImpulse[] _live = new LiveImpulse[Capacity];
    private int _count;
    private int _serial;

    private ImpulseChannel(World world) => _world = world;

    /// <summary>The channel of <paramref name="world"/>, made on first use.</summary>
    public static ImpulseChannel Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Channels.GetValue(world, static w => new ImpulseChannel(w));
    }

    /// <summary>Impulses still running at the current game time.</summary>
    public int ActiveCount
    {
        get
        {
            Prune(_world.Time.GameTimeExact);
            return _count;
        }
    }

    /// <summary>Starts a shake now. Its direction and strength come from <paramref name="velocity"/>; a zero velocity adds nothing.</summary>
    public void Add(ImpulseSignal signal, Vector3 velocity)
    {
        ArgumentNullException.ThrowIfNull(signal);
        if (velocity == Vector3.Zero || !(signal.Duration > 0f) || signal.Amplitude == 0f) return;
        double now = _world.Time.GameTimeExact;
        Prune(now);
        int slot = _count;
        if (_count == Capacity)
        {
            // Full: replace the impulse with the least time left.
            slot = 0;
            double soonest = double.MaxValue;
            for (int i = 0; i < _count; i++)
            {
                double end = _live[i].Start + _live[i].Duration;
                if (end < soonest)
                {
                    soonest = end;
                    slot = i;
                }
            }
        }
        else
        {
            _count++;
        }
        _serial++;
        _live[slot] = new LiveImpulse
        {
            Start = now,
            Velocity = velocity,
            Amplitude = signal.Amplitude,
            Duration = signal.Duration,
            Frequency = signal.Frequency,
            // Spread the phases by the golden angle so overlapping shakes do not line up.
            Phase = _serial * 2.3999632f,
        };
    }

    /// <summary>Removes every running impulse.</summary>
    public void Clear() => _count = 0;

    /// <summary>The summed world-space offset of all running impulses at the current game time.</summary>
    public Vector3 Evaluate()
    {
        double now = _world.Time.GameTimeExact;
        Prune(now);
        var sum = Vector3.Zero;
        for (int i = 0; i < _count; i++) sum += Wave(in _live[i], (float)(now - _live[i].Start));
        return sum;
    }

    private void Prune(double now)
    {
        for (int i = 0; i < _count;)
        {
            if (now - _live[i].Start >= _live[i].Duration) _live[i] = _live[--_count];
            else i++;
        }
    }

    /// <summary>
    /// One impulse at <paramref name="t"/> seconds: a shake along its direction with a weaker one across
    /// it, under an envelope that rises over a short attack and falls to 0 at the end.
    /// </summary>
    private static Vector3 Wave(in LiveImpulse impulse, float t)
    {
        float duration = impulse.Duration;
        if (t < 0f || t >= duration) return Vector3.Zero;
        float attack = MathF.Min(0.06f, duration * 0.2f);
        float envelope;
        if (t < attack)
        {
            envelope = t / attack;
        }
        else
        {
            float fall = 1f - (t - attack) / (duration - attack);
            envelope = fall * fall;
        }

        float strength = impulse.Velocity.Length();
        var along = impulse.Velocity / strength;
        var across = Vector3.Cross(along, Vector3.UnitY);
        if (across.LengthSquared() < 1e-6f) across = Vector3.Cross(along, Vector3.UnitX);
        across = Vector3.Normalize(across);

        float angle = MathF.Tau * impulse.Frequency * t;
        float main = MathF.Sin(angle + impulse.Phase);
        float side = MathF.Sin(angle * 1.37f + impulse.Phase * 1.7f);
        return (along * main + across * (0.5f * side)) * (strength * impulse.Amplitude * envelope);
    }

    private struct LiveImpulse
    {
        public double Start;
        public Vector3 Velocity;
        public float Amplitude;
        public float Duration;
        public float Frequency;
        public float Phase;
    }
}
