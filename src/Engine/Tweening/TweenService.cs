using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Runs the tweens, sequences and delayed calls of one world, once a frame, in the order they were
/// created. Callbacks may create and kill tweens freely; killed tweens leave the list after the pass.
/// </summary>
public sealed class TweenService
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private bool _advancing;

    internal TweenService(World world)
    {
        _world = world;
        Recycled = new RecycledTweens(this);
    }

    /// <summary>The same helpers, handing out reused tweens through handles, for paths that must not allocate.</summary>
    public RecycledTweens Recycled { get; }

    internal World World => _world;

    internal int CurrentFrame => _world.Time.FrameCount;

    /// <summary>Tweens, sequences and delayed calls not yet killed; items inside sequences are not counted.</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                if (tween.IsActive && tween.Owner is null) count++;
            }
            return count;
        }
    }

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(getter, setter, end, duration, Interpolators.Float);

    /// <summary>Blends in floating point and rounds half away from zero.</summary>
    public ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(getter, setter, end, duration, Interpolators.Int);

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(getter, setter, end, duration, Interpolators.Vector2);

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(getter, setter, end, duration, Interpolators.Vector3);

    public ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Add(getter, setter, end, duration, Interpolators.Vector4);

    /// <summary>Spherical blend, the shortest way round.</summary>
    public ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(getter, setter, end, duration, Interpolators.Rotation);

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(getter, setter, end, duration, Interpolators.Color);

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onValue"/>.</summary>
    public ValueTween<float> Float(float from, float to, float duration, Action<float> onValue) =>
        Add(null, onValue, to, duration, Interpolators.Float).WithStart(from);

    public ValueTween<int> Int(int from, int to, float duration, Action<int> onValue) =>
        Add(null, onValue, to, duration, Interpolators.Int).WithStart(from);

    /// <summary>Moves the world position.</summary>
    public ValueTween<Vector3> Move(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(() => transform.Position, v => transform.Position = v, end, duration, Interpolators.Vector3)
            .SetTarget(transform.SceneObject);
    }

    public ValueTween<Vector3> MoveLocal(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration, Interpolators.Vector3)
            .SetTarget(transform.SceneObject);
    }

    /// <summary>Moves only the world height; the other coordinates stay free for other movers.</summary>
    public ValueTween<float> MoveY(Transform transform, float endY, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(() => transform.Position.Y, y =>
        {
            var p = transform.Position;
            transform.Position = new Vector3(p.X, y, p.Z);
        }, endY, duration, Interpolators.Float).SetTarget(transform.SceneObject);
    }

    /// <summary>Moves only the local height.</summary>
    public ValueTween<float> MoveLocalY(Transform transform, float endY, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(() => transform.LocalPosition.Y, y =>
        {
            var p = transform.LocalPosition;
            transform.LocalPosition = new Vector3(p.X, y, p.Z);
        }, endY, duration, Interpolators.Float).SetTarget(transform.SceneObject);
    }

    /// <summary>Moves a UI element's anchored position.</summary>
    public ValueTween<Vector2> MoveAnchored(RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Add(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration, Interpolators.Vector2)
            .SetTarget(rect);
    }

    /// <summary>Fades a canvas group's alpha (which the group keeps within 0..1).</summary>
    public ValueTween<float> Fade(CanvasGroup group, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Add(() => group.Alpha, a => group.Alpha = a, endAlpha, duration, Interpolators.Float)
            .SetTarget(group);
    }

    /// <summary>Turns the world rotation, the shortest way round.</summary>
    public ValueTween<Quaternion> Rotate(Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(() => transform.Rotation, v => transform.Rotation = v, end, duration, Interpolators.Rotation)
            .SetTarget(transform.SceneObject);
    }

    public ValueTween<Quaternion> RotateLocal(Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(() => transform.LocalRotation, v => transform.LocalRotation = v, end, duration, Interpolators.Rotation)
            .SetTarget(transform.SceneObject);
    }

    /// <summary>Turns the world rotation to Euler angles in degrees, the shortest way round.</summary>
    public ValueTween<Quaternion> Rotate(Transform transform, Vector3 endEulerDegrees, float duration) =>
        Rotate(transform, Rotations.Euler(endEulerDegrees), duration);

    /// <summary>Turns the local rotation to Euler angles in degrees, the shortest way round.</summary>
    public ValueTween<Quaternion> RotateLocal(Transform transform, Vector3 endEulerDegrees, float duration) =>
        RotateLocal(transform, Rotations.Euler(endEulerDegrees), duration);

    /// <summary>Tweens the local scale.</summary>
    public ValueTween<Vector3> Scale(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(() => transform.LocalScale, v => transform.LocalScale = v, end, duration, Interpolators.Vector3)
            .SetTarget(transform.SceneObject);
    }

    /// <summary>
    /// Shakes the local scale toward start + <paramref name="punch"/> and back, <paramref name="vibrato"/>
    /// times over the duration with a decaying swing, ending exactly on the start scale.
    /// <paramref name="elasticity"/> (0..1) scales the swings past the start: 0 never goes below it.
    /// </summary>
    public Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Register(new PunchTween(this, () => transform.LocalScale, v => transform.LocalScale = v,
            punch, duration, vibrato, elasticity)).SetTarget(transform.SceneObject);
    }

    /// <summary>As <see cref="PunchScale"/>, on the local position.</summary>
    public Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Register(new PunchTween(this, () => transform.LocalPosition, v => transform.LocalPosition = v,
            punch, duration, vibrato, elasticity)).SetTarget(transform.SceneObject);
    }

    /// <summary>An empty sequence; fill it in the frame it is made.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Calls <paramref name="action"/> once, <paramref name="seconds"/> of game (or real) time from the next frame.</summary>
    public Tween DelayedCall(float seconds, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Register(new CallbackTween(this, seconds, action)).SetRealTime(realTime);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>, inside sequences too.</summary>
    /// <returns>How many were killed.</returns>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        // Only those present now: tweens made by completion callbacks survive.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || tween.Owner is not null) continue;
            if (tween.HasTarget(target))
            {
                tween.Kill(complete);
                killed++;
            }
            else if (tween is Sequence sequence)
            {
                killed += sequence.KillItemsWithTarget(target, complete);
            }
        }
        CompactUnlessAdvancing();
        return killed;
    }

    /// <summary>Kills every tween, sequence and delayed call that exists now.</summary>
    /// <returns>How many were killed.</returns>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || tween.Owner is not null) continue;
            tween.Kill(complete);
            killed++;
        }
        CompactUnlessAdvancing();
        return killed;
    }

    /// <summary>True while a live tween (or an item of a live sequence) has <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || tween.Owner is not null) continue;
            if (tween.HasTarget(target)) return true;
            if (tween is Sequence sequence && sequence.HasItemWithTarget(target)) return true;
        }
        return false;
    }

    /// <summary>Advances every running tween by this frame's game or real delta.</summary>
    internal void Advance()
    {
        int frame = CurrentFrame;
        float gameDelta = _world.Time.FrameDelta;
        float realDelta = _world.Time.RealDelta;
        _advancing = true;
        try
        {
            // By index: callbacks may append tweens, which wait for the next frame anyway.
            for (int i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                if (!tween.IsActive || tween.Owner is not null) continue;
                if (!tween.TargetAlive)
                {
                    tween.KillCore(notify: false);
                    continue;
                }
                if (tween.HeldFrame >= frame || !tween.IsPlaying) continue;
                float delta = tween.IsRealTime ? realDelta : gameDelta;
                if (delta <= 0f) continue;
                tween.GoTo(tween.Position + delta, fire: true);
            }
        }
        finally
        {
            _advancing = false;
            Compact();
        }
    }

    private ValueTween<T> Add<T>(Func<T>? getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Register(new ValueTween<T>(this, getter, setter, end, duration, interpolate));
    }

    private T Register<T>(T tween) where T : Tween
    {
        tween.HeldFrame = CurrentFrame;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Registers a recycled tween set up for its next use.</summary>
    internal TweenHandle Start(Tween tween) => new(Register(tween));

    private void CompactUnlessAdvancing()
    {
        if (!_advancing) Compact();
    }

    /// <summary>Drops killed tweens and those handed to sequences, keeping creation order.</summary>
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && tween.Owner is null) _tweens[kept++] = tween;
            // Off the list nothing drives it and no handle of this use can reach it past the new generation.
            else if (tween.Recyclable && !tween.IsActive) Recycled.Return(tween);
        }
        if (kept < _tweens.Count) _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
