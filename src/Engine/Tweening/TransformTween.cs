/*
 * Drives one position, height or scale value of a transform from its value at the end of the delay
 * to a given end. Reuse must run before the first step, since it supplies the transform that the
 * reads and writes dereference. The base timeline then calls CaptureStart once and Render on each
 * step, which turns the time into an eased fraction that Apply blends and writes.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.Tweening;

/// <summary>
/// A recycled tween of one transform property. It reads and writes the transform itself rather than
/// through a getter and setter, so setting it up again allocates nothing.
/// </summary>
internal sealed class TransformTween : Tween
{
    internal enum Property { Position, LocalPosition, PositionY, LocalPositionY, LocalScale }

    private Transform? _transform;
    private Property _property;
    private Vector3 _start;
    private Vector3 _end;

    internal TransformTween(TweenService service) : base(service, 0.0)
    {
        Recyclable = true;
    }

    /// <summary>For the height properties only <see cref="Vector3.X"/> of <paramref name="end"/> is used.</summary>
    internal void Reuse(Transform transform, Property property, Vector3 end, float duration)
    {
        // Goes first because it throws on a negative or non-finite duration, before the other
        // fields change.
        SetDurationForReuse(duration, nameof(duration));
        _transform = transform;
        _property = property;
        _end = end;
        SetTargetCore(transform.SceneObject);
    }

    private protected override void CaptureStart() => _start = Read();

    private protected override void Render(int previousCycle, int cycle, double position, bool fire)
    {
        float t = DurationExact > 0.0 ? (float)(position / DurationExact) : 1f;
        // Odd yoyo cycles mirror the time before easing, so they retrace the same curve: 0.5 s
        // into a 2 s cycle gives 0.25, mirrored to 0.75.
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) t = 1f - t;
        Apply(EaseAt(t));
    }

    private protected override void OnRewind(bool render)
    {
        // Before the start is captured, _start may hold a default or an earlier use's value, which
        // must not reach the transform.
        if (render && Started) Apply(0f);
    }

    private protected override void OnCleared() => _transform = null;

    private Vector3 Read()
    {
        var transform = _transform!;
        return _property switch
        {
            Property.Position => transform.Position,
            Property.LocalPosition => transform.LocalPosition,
            Property.PositionY => new Vector3(transform.Position.Y, 0f, 0f),
            Property.LocalPositionY => new Vector3(transform.LocalPosition.Y, 0f, 0f),
            _ => transform.LocalScale,
        };
    }

    private void Apply(float eased)
    {
        var transform = _transform!;
        bool height = _property is Property.PositionY or Property.LocalPositionY;
        // The exact ends, not a rounding of start + (end - start) * 1; heights blend as single floats.
        Vector3 value = eased == 1f ? _end
            : eased == 0f ? _start
            : height ? new Vector3(_start.X + (_end.X - _start.X) * eased, 0f, 0f)
            : _start + (_end - _start) * eased;
        switch (_property)
        {
            case Property.Position:
                transform.Position = value;
                break;
            case Property.LocalPosition:
                transform.LocalPosition = value;
                break;
            case Property.PositionY:
            {
                // X and Z are read afresh on each write, so other code can move those axes
                // meanwhile.
                var p = transform.Position;
                transform.Position = new Vector3(p.X, value.X, p.Z);
                break;
            }
            case Property.LocalPositionY:
            {
                var p = transform.LocalPosition;
                transform.LocalPosition = new Vector3(p.X, value.X, p.Z);
                break;
            }
            default:
                transform.LocalScale = value;
                break;
        }
    }
}
