using Engine.CameraRig;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Zestra.Effects;

/// <summary>
/// Sits with the camera-shake impulse source and turns the effects manager's shake requests into
/// impulses: each request picks the light, medium or heavy signal and fires one impulse at the camera.
/// </summary>
public class CameraImpulseController : Behaviour
{
    [Authored] private ImpulseSource? impulseSource = null;
    // Unset signals fall back to the engine's presets, made at run time so content files stay savable.
    [Authored] private ImpulseSignal? lightSignal = null;
    [Authored] private ImpulseSignal? mediumSignal = null;
    [Authored] private ImpulseSignal? heavySignal = null;
    private Camera? _mainCamera;
    private ImpulseSignal? _lightPreset;
    private ImpulseSignal? _mediumPreset;
    private ImpulseSignal? _heavyPreset;

    public CameraImpulseController() =>
        Subscribe(static h => EffectsManager.AddCameraShake(h), static h => EffectsManager.RemoveCameraShake(h), (Action<EffectsManager.CameraImpulseType>)GenerateImpulse);

    public ImpulseSource? ImpulseSource => impulseSource;

    protected override void OnActivated() => _mainCamera = Camera.Main(World);

    public void GenerateImpulse(EffectsManager.CameraImpulseType impulseType)
    {
        var source = impulseSource;
        if (source is null || !source.IsAlive)
        {
            World.Log.Warning("The camera impulse controller has no impulse source; the shake is skipped.");
            return;
        }
        var signal = impulseType switch
        {
            EffectsManager.CameraImpulseType.Heavy => heavySignal ?? (_heavyPreset ??= ImpulseSignal.CreateHeavy()),
            EffectsManager.CameraImpulseType.Medium => mediumSignal ?? (_mediumPreset ??= ImpulseSignal.CreateMedium()),
            EffectsManager.CameraImpulseType.Light => lightSignal ?? (_lightPreset ??= ImpulseSignal.CreateLight()),
            _ => null,
        };
        if (signal is not null) source.Signal = signal;
        if (_mainCamera is not { IsAlive: true }) _mainCamera = Camera.Main(World);
        var position = _mainCamera is not null ? _mainCamera.Transform.Position : source.Transform.Position;
        source.GenerateImpulseAt(position, source.DefaultVelocity);
    }
}
