using Engine.Audio;
using Engine.Content;

namespace Zestra.Effects;

/// <summary>
/// Which clip each moment of play sounds and how loud. A clip left empty is silence, not a fault, so a
/// level can go without a sound it does not want.
/// </summary>
public sealed class GameSoundsSettings : Asset, IValidatedContent
{
    public SoundClip? PistolShot;
    public SoundClip? RifleShot;
    public SoundClip? GrenadeLauncherShot;
    public SoundClip? KnifeSwing;
    public SoundClip? Explosion;
    public SoundClip? Hit;
    public SoundClip? EnemyDeath;
    public SoundClip? Coins;

    /// <summary>The ticks of 3, 2 and 1.</summary>
    public SoundClip? CountdownTick;

    /// <summary>The tick of 0, when the wave comes; without one, the plain tick played higher.</summary>
    public SoundClip? CountdownFinalTick;

    /// <summary>Every button press, and the <see cref="GameSounds.Click"/> calls of the game.</summary>
    public SoundClip? Click;

    /// <summary>A pick-up taken by walking over it.</summary>
    public SoundClip? PickUp;

    /// <summary>A card of the improvement choice chosen (heard over the press's click).</summary>
    public SoundClip? ImprovementChosen;

    /// <summary>Loudness of the shots and the knife (0..1).</summary>
    public float ShotVolume = 0.7f;

    /// <summary>Loudness of hits, deaths and explosions (0..1).</summary>
    public float ImpactVolume = 0.8f;

    /// <summary>Loudness of coins, the countdown, clicks, pick-ups and the improvement choice (0..1).</summary>
    public float InterfaceVolume = 0.6f;

    /// <summary>How far a repeated shot, hit or death strays in pitch, as a fraction (0..0.5), so rapid fire does not drone.</summary>
    public float PitchVariation = 0.05f;

    public void Validate(ContentIssues issues)
    {
        CheckVolume(issues, nameof(ShotVolume), ShotVolume);
        CheckVolume(issues, nameof(ImpactVolume), ImpactVolume);
        CheckVolume(issues, nameof(InterfaceVolume), InterfaceVolume);
        if (!(PitchVariation >= 0f && PitchVariation <= 0.5f))
            issues.Report(nameof(PitchVariation), $"must be between 0 and 0.5, not {PitchVariation}");
    }

    private static void CheckVolume(ContentIssues issues, string field, float value)
    {
        if (!(value >= 0f && value <= 1f)) issues.Report(field, $"must be between 0 and 1, not {value}");
    }
}
