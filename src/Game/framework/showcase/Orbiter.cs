using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Zestra.Examples;

/// <summary>Moves its object round a circle about where it started, bobbing up and down; trails show it off.</summary>
public sealed class Orbiter : Behaviour
{
    [Authored] private float _radius = 2f;
    [Authored] private float _degreesPerSecond = 120f;
    [Authored] private float _bob = 0.5f;

    private Vector3 _centre;
    private float _angle;

    protected override void OnFirstFrame() => _centre = Transform.LocalPosition;

    protected override void OnFrame()
    {
        _angle += _degreesPerSecond * World.Time.Delta;
        float radians = _angle * MathF.PI / 180f;
        Transform.LocalPosition = _centre + new Vector3(MathF.Cos(radians) * _radius, MathF.Sin(radians * 2f) * _bob, MathF.Sin(radians) * _radius);
    }
}
