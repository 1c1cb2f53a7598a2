using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

/// <summary>
/// The light of a muzzle flash or an explosion: it is dark until the particle system beside it starts
/// playing, then flares to its authored intensity and fades out over <c>_duration</c> seconds of game time.
/// </summary>
public class LightFlash : Behaviour, IValidatedContent
{
    [Authored] private Light? _light = null;
    [Authored] private ParticleSystem? _particles = null;
    [Authored] private float _duration = 0.25f;
    private float _intensity;
    private float _elapsed = -1f;
    private bool _wasPlaying;

    public Light? Light => _light;

    public void Validate(ContentIssues issues)
    {
        if (_light is null) issues.Report(nameof(_light), "a flash needs its light");
        if (_particles is null) issues.Report(nameof(_particles), "a flash needs the particle system whose start it follows");
        if (!(_duration > 0f)) issues.Report(nameof(_duration), "a flash must last more than 0 seconds");
    }

    protected override void OnCreated()
    {
        if (_light is not null) _intensity = _light.Intensity;
    }

    protected override void OnActivated()
    {
        _wasPlaying = false;
        _elapsed = -1f;
        if (_light is not null) _light.Intensity = 0f;
    }

    protected override void OnFrame()
    {
        if (_light is null) return;
        bool playing = _particles is { IsPlaying: true };
        if (playing && !_wasPlaying) _elapsed = 0f;
        _wasPlaying = playing;
        if (_elapsed < 0f) return;
        _elapsed += World.Time.Delta;
        float t = _duration > 0f ? _elapsed / _duration : 1f;
        if (t >= 1f)
        {
            _elapsed = -1f;
            _light.Intensity = 0f;
            return;
        }
        _light.Intensity = _intensity * (1f - t);
    }
}
