using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Particles simulated on the CPU in game time, each frame. A fixed pool of
/// <see cref="MaxParticles"/> holds them, so a running system allocates nothing; when the pool is
/// full, new particles are dropped. Random choices come from the system's own stream (seeded from
/// <see cref="Seed"/>, or from its object's name and creation order), so a run replays exactly.
/// <para>A frame first ages and moves the live particles (gravity, drag), removing those past their
/// lifetime, then emits: bursts whose time the cycle passed this frame and the rate over time. Then
/// every particle's colour and size for drawing are worked out. A non-looping system stops emitting
/// after <see cref="Duration"/> and stops playing when its last particle has died, then applies its
/// <see cref="StopAction"/>.</para>
/// </summary>
public sealed class ParticleSystem : Behaviour, IRegistryItem
{
    /// <summary>Earth gravity, scaled by <see cref="GravityModifier"/>.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    [Authored] private float _duration = 5f;
    [Authored] private bool _looping = true;
    [Authored] private bool _playOnAwake = true;
    [Authored] private FloatRange _startLifetime = 1f;
    [Authored] private FloatRange _startSpeed = 3f;
    [Authored] private FloatRange _startSize = 0.25f;
    [Authored] private FloatRange _startRotation = 0f;
    [Authored] private ColorRange _startColor = Color.White;
    [Authored] private float _gravityModifier;
    [Authored] private float _drag;
    [Authored] private float _rateOverTime = 10f;
    [Authored] private List<ParticleBurst> _bursts = new();
    [Authored] private int _maxParticles = 200;
    [Authored] private ParticleShape _shape = ParticleShape.Cone;
    [Authored] private float _shapeRadius = 0.1f;
    [Authored] private float _coneAngle = 25f;
    [Authored] private ParticleSimulationSpace _simulationSpace = ParticleSimulationSpace.Local;
    [Authored] private bool _colorOverLifetimeEnabled;
    [Authored] private Gradient _colorOverLifetime = new();
    [Authored] private bool _colorBySpeedEnabled;
    [Authored] private Gradient _colorBySpeed = new();
    [Authored] private Vector2 _colorBySpeedRange = new(0f, 1f);
    [Authored] private bool _sizeOverLifetimeEnabled;
    [Authored] private Curve _sizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0f);
    [Authored] private ParticleStopAction _stopAction;
    [Authored] private int _seed;
    [Authored] private Material? _material;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _stopActionPending;
    private RandomStream? _random;
    private List<ParticleSystem>? _family;
    private int _registryIndex = -1;

    int IRegistryItem.RegistryIndex
    {
        get => _registryIndex;
        set => _registryIndex = value;
    }

    /// <summary>Seconds of one cycle (at least 0.01).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = MathF.Max(0.01f, value);
    }

    public bool Looping
    {
        get => _looping;
        set => _looping = value;
    }

    /// <summary>Starts playing whenever the system becomes active.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime
    {
        get => _startLifetime;
        set => _startLifetime = value;
    }

    /// <summary>Metres per second along the shape's direction at emission.</summary>
    public FloatRange StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = value;
    }

    /// <summary>Diameter in metres at emission.</summary>
    public FloatRange StartSize
    {
        get => _startSize;
        set => _startSize = value;
    }

    /// <summary>Degrees about the view axis at emission.</summary>
    public FloatRange StartRotation
    {
        get => _startRotation;
        set => _startRotation = value;
    }

    public ColorRange StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    /// <summary>How much of <see cref="Gravity"/> pulls the particles (0 none, 1 full).</summary>
    public float GravityModifier
    {
        get => _gravityModifier;
        set => _gravityModifier = value;
    }

    /// <summary>Fraction of velocity lost per second (0 none).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = MathF.Max(0f, value);
    }

    /// <summary>Bursts of each cycle; edit the list in place.</summary>
    public List<ParticleBurst> Bursts => _bursts;

    /// <summary>Size of the particle pool. Changing it reallocates the pool and keeps the oldest live particles that fit.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            int max = Math.Max(0, value);
            if (max == _maxParticles) return;
            _maxParticles = max;
            if (_particles.Length > 0)
            {
                var pool = new Particle[max];
                _count = Math.Min(_count, max);
                Array.Copy(_particles, pool, _count);
                _particles = pool;
            }
        }
    }

    public ParticleShape Shape
    {
        get => _shape;
        set => _shape = value;
    }

    /// <summary>Radius of the sphere, hemisphere or cone's base disc, in metres.</summary>
    public float ShapeRadius
    {
        get => _shapeRadius;
        set => _shapeRadius = MathF.Max(0f, value);
    }

    /// <summary>Largest angle between a cone particle's direction and +Z, in degrees (0..89).</summary>
    public float ConeAngle
    {
        get => _coneAngle;
        set => _coneAngle = Math.Clamp(value, 0f, 89f);
    }

    public ParticleSimulationSpace SimulationSpace
    {
        get => _simulationSpace;
        set => _simulationSpace = value;
    }

    public bool ColorOverLifetimeEnabled
    {
        get => _colorOverLifetimeEnabled;
        set => _colorOverLifetimeEnabled = value;
    }

    /// <summary>Multiplies the start colour by age over lifetime (used when <see cref="ColorOverLifetimeEnabled"/>).</summary>
    public Gradient ColorOverLifetime
    {
        get => _colorOverLifetime;
        set => _colorOverLifetime = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool ColorBySpeedEnabled
    {
        get => _colorBySpeedEnabled;
        set => _colorBySpeedEnabled = value;
    }

    /// <summary>Multiplies the colour by speed mapped from <see cref="ColorBySpeedRange"/> onto 0..1 (used when <see cref="ColorBySpeedEnabled"/>).</summary>
    public Gradient ColorBySpeed
    {
        get => _colorBySpeed;
        set => _colorBySpeed = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Speeds (metres per second) at the start and end of <see cref="ColorBySpeed"/>.</summary>
    public Vector2 ColorBySpeedRange
    {
        get => _colorBySpeedRange;
        set => _colorBySpeedRange = value;
    }

    public bool SizeOverLifetimeEnabled
    {
        get => _sizeOverLifetimeEnabled;
        set => _sizeOverLifetimeEnabled = value;
    }

    /// <summary>Multiplies the start size by age over lifetime, time 0..1 (used when <see cref="SizeOverLifetimeEnabled"/>).</summary>
    public Curve SizeOverLifetime
    {
        get => _sizeOverLifetime;
        set => _sizeOverLifetime = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ParticleStopAction StopAction
    {
        get => _stopAction;
        set => _stopAction = value;
    }

    /// <summary>Seed of the system's random stream; 0 derives one from the object's name and creation order.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = null;
        }
    }

    /// <summary>Material the particles are drawn with (shared); null draws them with the default particle material.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a finished non-looping system has no particles left.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while the system emits by rate and bursts.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order. Valid until the next frame or call that changes them.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Turns particle positions into world positions: the object's transform in local space, identity in world space.</summary>
    public Matrix4x4 SimulationToWorld =>
        _simulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;

    public void AddBurst(float time, int count) => _bursts.Add(new ParticleBurst(time, count));

    /// <summary>Starts a stopped system from the beginning of its cycle; a playing one goes on. Child systems play too unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            ForFamily(static s => s.Play(false));
            return;
        }
        if (_playing) return;
        EnsurePool();
        _playing = true;
        _emitting = true;
        _stopActionPending = true;
        _time = 0f;
        _emitCarry = 0f;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>. Child systems stop too unless told otherwise.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        if (withChildren)
        {
            if (clear) ForFamily(static s => s.Stop(true, false));
            else ForFamily(static s => s.Stop(false, false));
            return;
        }
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            ForFamily(static s => s.Clear(false));
            return;
        }
        _count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsurePool();
        var toSimulation = EmissionFrame();
        EmitCore(count, toSimulation, Transform.Rotation);
    }

    /// <summary>Advances the system by <paramref name="seconds"/> of its own time, as a frame would.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f || (!_playing && _count == 0)) return;
        EnsurePool();
        Advance(seconds);
        Emission(seconds);
        UpdateLooks();
        if (!_emitting && _count == 0)
        {
            _playing = false;
            if (_stopActionPending)
            {
                _stopActionPending = false;
                ApplyStopAction();
            }
        }
    }

    /// <summary>
    /// The pool is made with the system rather than at its first play: a pooled effect (an explosion, a
    /// muzzle flash) then costs nothing the first time a fight plays it.
    /// </summary>
    protected override void OnCreated() => MakeBuffers();

    /// <summary>A prewarmed clone has its buffers while parked, so its first activation makes none either.</summary>
    internal override void HandleCloned() => MakeBuffers();

    private void MakeBuffers()
    {
        EnsurePool();
        _family ??= new List<ParticleSystem>(2);
    }

    protected override void OnActivated()
    {
        World.Render.Registry.Add(this);
        if (_playOnAwake) Play(withChildren: false);
    }

    protected override void OnDeactivated()
    {
        World.Render.Registry.Remove(this);
        _playing = false;
        _emitting = false;
        _count = 0;
    }

    protected override void OnFrame() => Simulate(World.Time.FrameDelta);

    private void Advance(float dt)
    {
        var gravity = Gravity * _gravityModifier;
        if (_simulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.ToLocalDirection(gravity);
        float keep = _drag > 0f ? MathF.Exp(-_drag * dt) : 1f;
        var particles = _particles;
        for (int i = 0; i < _count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Fill the gap with the last particle; it is processed next.
                particles[i] = particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Emission(float dt)
    {
        if (!_emitting) return;
        var toSimulation = EmissionFrame();
        var rotation = Transform.Rotation;
        float remaining = dt;
        // Walk the frame's time through the cycle, wrapping for looping systems.
        while (remaining > 0f && _emitting)
        {
            float from = _time;
            float to = MathF.Min(from + remaining, _duration);
            float used = to - from;
            // A step too small to move the cycle's time on would never finish.
            if (used <= 0f) break;
            remaining -= used;

            int due = 0;
            var bursts = _bursts;
            for (int b = 0; b < bursts.Count; b++)
            {
                float t = bursts[b].Time;
                if (t >= from && t < to) due += bursts[b].Count;
            }
            _emitCarry += _rateOverTime * used;
            int byRate = (int)_emitCarry;
            _emitCarry -= byRate;
            EmitCore(due + byRate, toSimulation, rotation);

            _time = to;
            if (_time >= _duration)
            {
                if (_looping) _time = 0f;
                else _emitting = false;
            }
        }
    }

    private void EmitCore(int count, Matrix4x4 toSimulation, Quaternion rotation)
    {
        var random = Random;
        bool world = _simulationSpace == ParticleSimulationSpace.World;
        for (int n = 0; n < count && _count < _particles.Length; n++)
        {
            SampleShape(random, out var position, out var direction);
            ref var p = ref _particles[_count++];
            p.Position = Vector3.Transform(position, toSimulation);
            if (world) direction = Vector3.Transform(direction, rotation);
            p.Velocity = direction * _startSpeed.Sample(random);
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-4f, _startLifetime.Sample(random));
            p.StartSize = _startSize.Sample(random);
            p.StartColor = _startColor.Sample(random);
            p.Rotation = _startRotation.Sample(random);
            p.Size = p.StartSize;
            p.Color = p.StartColor;
        }
    }

    private void SampleShape(RandomStream random, out Vector3 position, out Vector3 direction)
    {
        switch (_shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var p = random.InsideUnitSphere;
                direction = Vectors.Normalized(p);
                if (direction == Vector3.Zero) direction = random.OnUnitSphere;
                if (_shape == ParticleShape.Hemisphere && direction.Y < 0f)
                {
                    direction.Y = -direction.Y;
                    p.Y = -p.Y;
                }
                position = p * _shapeRadius;
                return;
            }
            case ParticleShape.Cone:
            {
                var disc = random.InsideUnitCircle;
                float spread = MathF.Tan(_coneAngle * Rotations.Deg2Rad);
                position = new Vector3(disc.X * _shapeRadius, disc.Y * _shapeRadius, 0f);
                direction = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                return;
            }
            default:
                position = Vector3.Zero;
                direction = random.OnUnitSphere;
                return;
        }
    }

    private void UpdateLooks()
    {
        var particles = _particles;
        bool overLifetime = _colorOverLifetimeEnabled;
        bool bySpeed = _colorBySpeedEnabled;
        bool sizeOverLifetime = _sizeOverLifetimeEnabled;
        float speedFrom = _colorBySpeedRange.X;
        float speedSpan = _colorBySpeedRange.Y - _colorBySpeedRange.X;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            float age = p.NormalizedAge;
            var color = p.StartColor;
            if (overLifetime) color *= _colorOverLifetime.Evaluate(age);
            if (bySpeed)
            {
                float speed = p.Velocity.Length();
                float t = speedSpan != 0f ? (speed - speedFrom) / speedSpan : 0f;
                color *= _colorBySpeed.Evaluate(t);
            }
            p.Color = color;
            p.Size = sizeOverLifetime ? p.StartSize * _sizeOverLifetime.Evaluate(age) : p.StartSize;
        }
    }

    /// <summary>From shape space to simulation space: nothing in local space, the object's transform in world space.</summary>
    private Matrix4x4 EmissionFrame() =>
        _simulationSpace == ParticleSimulationSpace.World ? Transform.LocalToWorld : Matrix4x4.Identity;

    private RandomStream Random => _random ??= new RandomStream(_seed != 0 ? _seed : DerivedSeed());

    private int DerivedSeed()
    {
        int seed = IsAttached ? NameId.Of(SceneObject.Name) ^ unchecked((int)(Sequence * 0x9E3779B1L)) : 1;
        return seed != 0 ? seed : 1;
    }

    private void EnsurePool()
    {
        if (_particles.Length != _maxParticles)
        {
            var pool = new Particle[_maxParticles];
            _count = Math.Min(_count, _maxParticles);
            Array.Copy(_particles, pool, _count);
            _particles = pool;
        }
    }

    private void ApplyStopAction()
    {
        switch (_stopAction)
        {
            case ParticleStopAction.Deactivate:
                SceneObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                World.Destroy(SceneObject);
                break;
        }
    }

    private void ForFamily(Action<ParticleSystem> action)
    {
        if (!IsAttached)
        {
            action(this);
            return;
        }
        var family = _family ??= new List<ParticleSystem>();
        family.Clear();
        SceneObject.GetComponentsBelow(family, includeInactive: false);
        if (!family.Contains(this)) family.Insert(0, this);
        // Playing, stopping and clearing leave the hierarchy alone, so the list stays valid.
        for (int i = 0; i < family.Count; i++) action(family[i]);
        family.Clear();
    }
}
