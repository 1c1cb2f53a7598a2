using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Shakes a vector around its start value and settles back on it exactly: a sine of
/// <c>vibrato</c> periods whose amplitude decays to zero, with the swings past the start scaled by
/// the elasticity.
/// </summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    internal PunchTween(TweenService service, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch,
        float duration, int vibrato, float elasticity)
        : base(service, CheckSeconds(duration, nameof(duration)))
    {
        if (vibrato < 1) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A punch needs at least one vibration.");
        if (float.IsNaN(elasticity)) throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "Elasticity must be a number.");
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _vibrato = vibrato;
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    private protected override void CaptureStart() => _start = _getter();

    private protected override void Render(int previousCycle, int cycle, double position, bool fire)
    {
        float t = DurationExact > 0.0 ? (float)(position / DurationExact) : 1f;
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) t = 1f - t;
        float u = EaseAt(t);
        // Outside 0..1 (overshooting eases) the decay would flip sign and swing past the start.
        if (u <= 0f || u >= 1f)
        {
            _setter(_start);
            return;
        }
        float wave = MathF.Sin(2f * MathF.PI * _vibrato * u);
        if (wave < 0f) wave *= _elasticity;
        _setter(_start + _punch * (wave * (1f - u)));
    }

    private protected override void OnRewind(bool render)
    {
        if (render && Started) _setter(_start);
    }
}
