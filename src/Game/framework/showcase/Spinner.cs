using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Zestra.Examples;

/// <summary>Turns its object at a steady rate, in degrees per second about each local axis.</summary>
public sealed class Spinner : Behaviour
{
    [Authored] private Vector3 _degreesPerSecond = new(0f, 45f, 0f);

    protected override void OnFrame() => Transform.Rotate(_degreesPerSecond * World.Time.Delta);
}
