using System.Numerics;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// A ribbon behind a moving object. After each frame (after everything has moved) the object's world
/// position is recorded when it is at least <see cref="MinVertexDistance"/> from the last recorded
/// point; points live <see cref="Time"/> seconds of game time. Points sit in a fixed ring of
/// <see cref="MaxPoints"/>; when it is full the oldest point gives way.
/// <para>Width and colour are evaluated by a point's age over <see cref="Time"/>: 0 at the head (the
/// object), 1 where the point expires. The renderer draws from the oldest point through the newest to
/// <see cref="HeadPosition"/>.</para>
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [Authored] private float _time = 0.3f;
    [Authored] private float _startWidth = 0.2f;
    [Authored] private float _endWidth;
    [Authored] private Curve? _widthCurve;
    [Authored] private Gradient _colorGradient = new();
    [Authored] private bool _emitting = true;
    [Authored] private float _minVertexDistance = 0.1f;
    [Authored] private int _maxPoints = 64;

    private Vector3[] _positions = Array.Empty<Vector3>();
    private double[] _births = Array.Empty<double>();
    private int _oldest;
    private int _count;
    private Vector3 _head;
    private bool _hasHead;

    /// <summary>Seconds a point lives.</summary>
    public float Time
    {
        get => _time;
        set => _time = MathF.Max(0f, value);
    }

    public float StartWidth
    {
        get => _startWidth;
        set => _startWidth = value;
    }

    public float EndWidth
    {
        get => _endWidth;
        set => _endWidth = value;
    }

    /// <summary>Multiplies <see cref="StartWidth"/> by age over time (0..1) instead of blending to <see cref="EndWidth"/>; null blends.</summary>
    public Curve? WidthCurve
    {
        get => _widthCurve;
        set => _widthCurve = value;
    }

    public Gradient ColorGradient
    {
        get => _colorGradient;
        set => _colorGradient = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether new points are recorded; existing points age out either way.</summary>
    public bool Emitting
    {
        get => _emitting;
        set => _emitting = value;
    }

    public float MinVertexDistance
    {
        get => _minVertexDistance;
        set => _minVertexDistance = MathF.Max(0f, value);
    }

    /// <summary>Capacity of the ring of points (at least 2). Changing it clears the trail.</summary>
    public int MaxPoints
    {
        get => _maxPoints;
        set
        {
            int max = Math.Max(2, value);
            if (max == _maxPoints) return;
            _maxPoints = max;
            _positions = Array.Empty<Vector3>();
            _births = Array.Empty<double>();
            Clear();
        }
    }

    public int PointCount => _count;

    /// <summary>The object's position at the end of the last frame while emitting: the live tip of the ribbon.</summary>
    public Vector3 HeadPosition => _head;

    public bool HasHead => _hasHead;

    /// <summary>Position of point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _positions[(_oldest + index) % _positions.Length];
    }

    /// <summary>Seconds of game time since point <paramref name="index"/> was recorded.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return (float)(World.Time.GameTimeExact - _births[(_oldest + index) % _births.Length]);
    }

    /// <summary>Width at an age over time of 0 (head) to 1 (expiring).</summary>
    public float WidthAt(float normalizedAge)
    {
        float t = Math.Clamp(normalizedAge, 0f, 1f);
        return _widthCurve is null ? _startWidth + (_endWidth - _startWidth) * t : _startWidth * _widthCurve.Evaluate(t);
    }

    public Color ColorAt(float normalizedAge) => _colorGradient.Evaluate(normalizedAge);

    /// <summary>Forgets every point, for a teleport or a pooled object coming back.</summary>
    public void Clear()
    {
        _oldest = 0;
        _count = 0;
        _hasHead = false;
    }

    /// <summary>The box around the points and the head (a point at the object when there are none).</summary>
    public override Bounds WorldBounds
    {
        get
        {
            var bounds = new Bounds(_hasHead ? _head : Transform.Position, default);
            for (int i = 0; i < _count; i++) bounds = bounds.Encapsulate(_positions[(_oldest + i) % _positions.Length]);
            return bounds.Expand(MathF.Max(_startWidth, _endWidth));
        }
    }

    protected override string DefaultShader => ShaderNames.Particles;

    /// <summary>The ring is made with the trail rather than at its first frame, so a pooled knife's first throw costs nothing.</summary>
    protected override void OnCreated() => EnsureRing();

    /// <summary>A prewarmed clone has its ring while parked, so its first activation makes none either.</summary>
    internal override void HandleCloned() => EnsureRing();

    protected override void OnActivated()
    {
        base.OnActivated();
        Clear();
    }

    private void EnsureRing()
    {
        if (_positions.Length == _maxPoints) return;
        _positions = new Vector3[_maxPoints];
        _births = new double[_maxPoints];
        Clear();
    }

    protected override void OnAfterFrame()
    {
        EnsureRing();

        double now = World.Time.GameTimeExact;
        while (_count > 0 && now - _births[_oldest] >= _time)
        {
            _oldest = (_oldest + 1) % _positions.Length;
            _count--;
        }

        if (!_emitting)
        {
            _hasHead = false;
            return;
        }

        var position = Transform.Position;
        _head = position;
        _hasHead = true;
        if (_count > 0)
        {
            var newest = _positions[(_oldest + _count - 1) % _positions.Length];
            if (Vector3.DistanceSquared(newest, position) < _minVertexDistance * _minVertexDistance) return;
        }
        if (_time <= 0f) return;
        if (_count == _positions.Length)
        {
            _oldest = (_oldest + 1) % _positions.Length;
            _count--;
        }
        int slot = (_oldest + _count) % _positions.Length;
        _positions[slot] = position;
        _births[slot] = now;
        _count++;
    }
}
