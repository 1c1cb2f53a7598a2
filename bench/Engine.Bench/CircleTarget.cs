using System.Numerics;
using Engine.Scenes;

namespace Engine.Bench;

/// <summary>The chased target of the crowd benches: round a 14 m circle at 4 m/s, through the arena's obstacles.</summary>
internal sealed class CircleTarget : Behaviour
{
    private float _angle;

    protected override void OnFrame()
    {
        _angle += 4f / 14f * World.Time.Delta;
        Transform.Position = new Vector3(MathF.Cos(_angle) * 14f, 0f, MathF.Sin(_angle) * 14f);
    }
}
