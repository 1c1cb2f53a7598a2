using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.CameraRig;

/// <summary>
/// Feels the camera shakes of its world: the sum of the running impulses, scaled by
/// <see cref="Gain"/>. The <see cref="VirtualCamera"/> on the same object adds it to the camera's
/// position; impulses run in game time, so a paused game holds its shake.
/// </summary>
public sealed class ImpulseListener : Behaviour
{
    [Authored] private float _gain = 1f;

    public float Gain
    {
        get => _gain;
        set => _gain = value;
    }

    /// <summary>The world-space offset from the last <see cref="Sample"/>.</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>Reads the running impulses now and returns their offset.</summary>
    public Vector3 Sample()
    {
        Offset = _gain == 0f ? Vector3.Zero : ImpulseChannel.Of(World).Evaluate() * _gain;
        return Offset;
    }
}
