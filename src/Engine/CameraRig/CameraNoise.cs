using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.CameraRig;

/// <summary>
/// A hand-held sway for the <see cref="VirtualCamera"/> on the same object: smooth pseudo-random
/// offsets of position (metres, along the camera's own axes) and rotation (degrees about them). The
/// sway is a pure function of its seed and of the noise time, which advances by game time ×
/// <see cref="Frequency"/> × <see cref="FrequencyGain"/>, so runs replay exactly. The gains are what
/// gameplay fades: amplitude gain 0 gives no offset at all.
/// </summary>
public sealed class CameraNoise : Behaviour
{
    [Authored] private float _amplitudeGain = 1f;
    [Authored] private float _frequencyGain = 1f;
    [Authored] private Vector3 _positionAmplitude = new(0.05f, 0.05f, 0.03f);
    [Authored] private Vector3 _rotationAmplitude = new(0.5f, 0.6f, 0.3f);
    [Authored] private float _frequency = 0.35f;
    [Authored] private int _seed = 1;

    private float _noiseTime;

    /// <summary>Multiplies every amplitude (0 still, 1 as authored).</summary>
    public float AmplitudeGain
    {
        get => _amplitudeGain;
        set => _amplitudeGain = MathF.Max(0f, value);
    }

    /// <summary>Multiplies how fast the sway changes.</summary>
    public float FrequencyGain
    {
        get => _frequencyGain;
        set => _frequencyGain = MathF.Max(0f, value);
    }

    /// <summary>Largest position offset along the camera's right, up and forward, in metres.</summary>
    public Vector3 PositionAmplitude
    {
        get => _positionAmplitude;
        set => _positionAmplitude = value;
    }

    /// <summary>Largest turn about the camera's right, up and forward, in degrees.</summary>
    public Vector3 RotationAmplitude
    {
        get => _rotationAmplitude;
        set => _rotationAmplitude = value;
    }

    /// <summary>Rough number of sway changes per second at frequency gain 1.</summary>
    public float Frequency
    {
        get => _frequency;
        set => _frequency = MathF.Max(0f, value);
    }

    public int Seed
    {
        get => _seed;
        set => _seed = value;
    }

    /// <summary>Position offset in camera space from the last advance.</summary>
    public Vector3 PositionOffset { get; private set; }

    /// <summary>Rotation offset in camera space from the last advance.</summary>
    public Quaternion RotationOffset { get; private set; } = Quaternion.Identity;

    /// <summary>Moves the noise time on by <paramref name="deltaSeconds"/> and samples the offsets there.</summary>
    public void Advance(float deltaSeconds)
    {
        _noiseTime += MathF.Max(0f, deltaSeconds) * _frequency * _frequencyGain;
        // Keep the noise time small enough for float steps to stay fine; the pattern repeats harmlessly.
        if (_noiseTime > 65536f) _noiseTime -= 65536f;
        Sample(_noiseTime, out var position, out var rotation);
        PositionOffset = position;
        RotationOffset = rotation;
    }

    /// <summary>The offsets at a noise time (no state changes).</summary>
    public void Sample(float noiseTime, out Vector3 position, out Quaternion rotation)
    {
        float gain = _amplitudeGain;
        if (gain == 0f)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        position = new Vector3(
            SmoothNoise.Sample(noiseTime, 0, _seed) * _positionAmplitude.X,
            SmoothNoise.Sample(noiseTime, 1, _seed) * _positionAmplitude.Y,
            SmoothNoise.Sample(noiseTime, 2, _seed) * _positionAmplitude.Z) * gain;
        var euler = new Vector3(
            SmoothNoise.Sample(noiseTime, 3, _seed) * _rotationAmplitude.X,
            SmoothNoise.Sample(noiseTime, 4, _seed) * _rotationAmplitude.Y,
            SmoothNoise.Sample(noiseTime, 5, _seed) * _rotationAmplitude.Z) * gain;
        rotation = Rotations.Euler(euler);
    }
}
