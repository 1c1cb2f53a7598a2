using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Zestra.Platform;

/// <summary>
/// The shading of a blood decal on the ground: how fast it spreads and fades. From the first frame it is
/// active, the decal grows from a fraction of its authored size to all of it, holds, then fades out
/// through its material's "_Opacity", all on a clock of game time scaled by
/// <see cref="GraphTimeMultiplier"/>. Each decal takes a place among the world's
/// <see cref="BloodDecals"/>; when the oldest has to give way it fades out quickly instead. A decal that
/// has faded draws nothing until its object is switched on again.
/// </summary>
public sealed class DecalShading : Behaviour
{
    private enum Phase : byte { Waiting, Showing, GivingWay, Done }

    [Authored] public float GraphTimeMultiplier = 1f;
    /// <summary>Clock seconds (scaled by <see cref="GraphTimeMultiplier"/>) to spread to full size.</summary>
    [Authored] private float _spreadTime = 0.4f;
    /// <summary>Clock seconds at full opacity after spreading.</summary>
    [Authored] private float _holdTime = 10f;
    /// <summary>Clock seconds of the fade out.</summary>
    [Authored] private float _fadeTime = 3f;
    /// <summary>Size at the start as a fraction of the authored size, across the ground (x and z).</summary>
    [Authored] private float _startScale = 0.25f;
    /// <summary>Game seconds of the fade of a decal that gives way to a newer one.</summary>
    [Authored] private float _giveWaySeconds = 0.3f;

    private Phase _phase;
    private Vector3 _fullScale = Vector3.One;
    private float _time;
    private float _opacity = 1f;
    private float _giveWayLeft;
    private float _giveWayFrom;
    private MeshRenderer? _renderer;

    /// <summary>The opacity drawn now, 1 to 0.</summary>
    public float Opacity => _opacity;

    /// <summary>Seconds on the decal's clock since it started.</summary>
    public float ClockTime => _time;

    /// <summary>True while the decal shows and has not been asked to give way.</summary>
    public bool IsShowing => _phase == Phase.Showing;

    /// <summary>True from the moment it gives way to a newer decal until it has faded.</summary>
    public bool IsGivingWay => _phase == Phase.GivingWay;

    /// <summary>True once it has faded out; it draws nothing.</summary>
    public bool IsDone => _phase == Phase.Done;

    /// <summary>Starts the quick fade; nothing happens unless the decal is showing.</summary>
    public void GiveWay()
    {
        if (_phase != Phase.Showing) return;
        BloodDecals.Of(World).Remove(this);
        _phase = Phase.GivingWay;
        _giveWayFrom = _opacity;
        _giveWayLeft = MathF.Max(_giveWaySeconds, 1e-4f);
    }

    protected override void OnCreated()
    {
        _fullScale = Transform.LocalScale;
        _renderer = GetComponent<MeshRenderer>();
    }

    protected override void OnActivated() => _phase = Phase.Waiting;

    protected override void OnDeactivated() => Leave();

    protected override void OnDestroyed() => Leave();

    protected override void OnFrame()
    {
        switch (_phase)
        {
            case Phase.Waiting:
                Begin();
                break;
            case Phase.Showing:
                _time += World.Time.FrameDelta * GraphTimeMultiplier;
                Shade();
                break;
            case Phase.GivingWay:
                _giveWayLeft -= World.Time.FrameDelta;
                if (_giveWayLeft <= 0f) Finish();
                else SetOpacity(_giveWayFrom * _giveWayLeft / MathF.Max(_giveWaySeconds, 1e-4f));
                break;
        }
    }

    private void Begin()
    {
        _time = 0f;
        _phase = Phase.Showing;
        if (_renderer is not null) _renderer.Enabled = true;
        BloodDecals.Of(World).Add(this);
        Shade();
    }

    private void Shade()
    {
        float spread = _spreadTime > 0f ? Math.Clamp(_time / _spreadTime, 0f, 1f) : 1f;
        float eased = 1f - (1f - spread) * (1f - spread);
        float across = _startScale + (1f - _startScale) * eased;
        Transform.LocalScale = new Vector3(_fullScale.X * across, _fullScale.Y, _fullScale.Z * across);

        float fading = _time - MathF.Max(_spreadTime, 0f) - MathF.Max(_holdTime, 0f);
        if (fading <= 0f)
        {
            SetOpacity(1f);
            return;
        }
        float faded = _fadeTime > 0f ? fading / _fadeTime : 1f;
        if (faded >= 1f) Finish();
        else SetOpacity(1f - faded);
    }

    private void Finish()
    {
        BloodDecals.Of(World).Remove(this);
        _phase = Phase.Done;
        SetOpacity(0f);
        if (_renderer is not null) _renderer.Enabled = false;
    }

    private void Leave()
    {
        if (_phase == Phase.Showing) BloodDecals.Of(World).Remove(this);
        _phase = Phase.Waiting;
        Transform.LocalScale = _fullScale;
    }

    private void SetOpacity(float opacity)
    {
        _opacity = opacity;
        if (_renderer is not null) _renderer.Material.SetFloat(ShaderProperties.Opacity, opacity);
    }
}
