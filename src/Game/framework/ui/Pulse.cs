using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// A gentle breathing of the object's scale around its authored scale, in real time so it keeps going
/// while the game is paused: calls to action ("tap to start") and loading marks.
/// </summary>
public sealed class Pulse : Behaviour
{
    /// <summary>Largest growth as a fraction of the scale (0.06 breathes between 94% and 106%).</summary>
    [Authored] private float _amount = 0.06f;
    /// <summary>Breaths per second.</summary>
    [Authored] private float _frequency = 1.2f;

    private Vector3 _baseScale = Vector3.One;
    private float _phase;

    protected override void OnCreated() => _baseScale = Transform.LocalScale;

    protected override void OnActivated() => _phase = 0f;

    protected override void OnFrame()
    {
        _phase += World.Time.RealDelta * _frequency;
        if (_phase >= 1f) _phase -= MathF.Floor(_phase);
        float s = 1f + _amount * MathF.Sin(_phase * MathF.Tau);
        Transform.LocalScale = _baseScale * s;
    }
}
