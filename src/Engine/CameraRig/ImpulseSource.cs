using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.CameraRig;

/// <summary>
/// Starts camera shakes in its world's <see cref="ImpulseChannel"/>. Every listener feels every
/// impulse at full strength, wherever it is: the position an impulse comes from is accepted for
/// callers that have one, and kept for a later fall-off with distance.
/// </summary>
public sealed class ImpulseSource : Behaviour
{
    [Authored] private ImpulseSignal _signal = ImpulseSignal.CreateMedium();
    [Authored] private Vector3 _defaultVelocity = new(0.6f, -0.8f, 0f);

    /// <summary>The shake this source makes; swap it to change the next impulse.</summary>
    public ImpulseSignal Signal
    {
        get => _signal;
        set => _signal = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Direction and strength of <see cref="GenerateImpulse()"/>; its length scales the signal's amplitude.</summary>
    public Vector3 DefaultVelocity
    {
        get => _defaultVelocity;
        set => _defaultVelocity = value;
    }

    public void GenerateImpulse() => GenerateImpulseAt(Transform.Position, _defaultVelocity);

    /// <summary>An impulse along the default velocity, <paramref name="force"/> times as strong.</summary>
    public void GenerateImpulse(float force) => GenerateImpulseAt(Transform.Position, _defaultVelocity * force);

    public void GenerateImpulse(Vector3 velocity) => GenerateImpulseAt(Transform.Position, velocity);

    public void GenerateImpulseAt(Vector3 position, Vector3 velocity) => ImpulseChannel.Of(World).Add(_signal, velocity);
}
