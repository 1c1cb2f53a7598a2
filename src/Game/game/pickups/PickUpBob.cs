using System.Numerics;
using Engine.Content;
using Engine.Scenes;

/// <summary>
/// The float of a pick-up lying in the world: its model rises and sinks in game time and its glow
/// breathes with it, so it reads as something to take at a glance. Starts from the rest pose at each
/// activation, so a reused pick-up floats like a new one.
/// </summary>
public class PickUpBob : Behaviour
{
    [Authored] private Transform? _body = null;
    [Authored] private Transform? _glow = null;
    [Authored] private float _height = 0.2f;
    [Authored] private float _period = 1.4f;
    [Authored] private float _glowPulse = 0.15f;
    private Vector3 _bodyRest;
    private Vector3 _glowRest;
    private float _time;
    private bool _rested;

    protected override void OnActivated()
    {
        if (!_rested)
        {
            _rested = true;
            if (_body is not null) _bodyRest = _body.LocalPosition;
            if (_glow is not null) _glowRest = _glow.LocalScale;
        }
        _time = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        _time += World.Time.Delta;
        if (_period > 0f && _time > _period) _time -= _period;
        Apply();
    }

    private void Apply()
    {
        float wave = _period > 0f ? MathF.Sin(_time * (2f * MathF.PI / _period)) : 0f;
        if (_body is not null) _body.LocalPosition = _bodyRest + new Vector3(0f, wave * _height, 0f);
        if (_glow is not null) _glow.LocalScale = _glowRest * (1f + wave * _glowPulse);
    }
}
