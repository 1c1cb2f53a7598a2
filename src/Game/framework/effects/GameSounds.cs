using System.Runtime.CompilerServices;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;

namespace Zestra.Effects;

/// <summary>
/// The game's sounds by moment of play: shots, the knife, explosions, hits, deaths, coins, the countdown,
/// clicks, pick-ups and the improvement choice, each read from <see cref="GameSoundsSettings"/> and played on the world's
/// <see cref="AudioSystem"/>. It also keeps the player's sound preferences: the master volume and the
/// mute switch (stored under <see cref="MasterVolumeKey"/> and <see cref="MutedKey"/>), and gives every
/// button press its click. Gameplay reaches it with <see cref="Of"/>, which works in any world, with or
/// without one in it.
/// </summary>
public class GameSounds : Behaviour, IValidatedContent
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string MutedKey = "Muted";
    public const float DefaultMasterVolume = 0.8f;
    public const string MutedText = "SOUND OFF";
    public const string UnmutedText = "SOUND ON";

    /// <summary>How high the final tick sounds when only the plain tick is set.</summary>
    public const float FinalTickPitch = 1.5f;

    private static readonly ConditionalWeakTable<World, GameSounds> ByWorld = new();

    // A fixed walk through small detunings: repeated sounds vary without touching the game's random numbers.
    private static readonly float[] Detunes = { 0f, 0.6f, -0.8f, 0.3f, -0.4f, 0.9f, -0.2f, -1f, 0.5f };

    [Authored] private GameSoundsSettings? _settings = null;
    private EffectsManager? _effectsManager;
    private int _detune;

    public GameSoundsSettings? Settings => _settings;

    /// <summary>The sounds of <paramref name="world"/>, or null when it has none (a test rig, a bare level).</summary>
    public static GameSounds? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return ByWorld.TryGetValue(world, out var sounds) && sounds.IsAlive ? sounds : null;
    }

    [Inject]
    public void Construct(EffectsManager effectsManager) => _effectsManager = effectsManager;

    public void Validate(ContentIssues issues)
    {
        if (_settings is null) issues.Report(nameof(_settings), "the game's sounds need their GameSoundsSettings");
    }

    /// <summary>Loudness of everything, 0 to 1, kept in the preferences.</summary>
    public float MasterVolume
    {
        get => World.Audio.MasterVolume;
        set
        {
            World.Audio.MasterVolume = value;
            World.Prefs.SetFloat(MasterVolumeKey, World.Audio.MasterVolume);
        }
    }

    /// <summary>Whether the game is silent, kept in the preferences.</summary>
    public bool Muted
    {
        get => World.Audio.Muted;
        set
        {
            World.Audio.Muted = value;
            World.Prefs.SetInt(MutedKey, value ? 1 : 0);
        }
    }

    /// <summary>The mute key: sound off or on again, said on screen and in the log.</summary>
    public void ToggleMute()
    {
        Muted = !Muted;
        string text = Muted ? MutedText : UnmutedText;
        World.Log.Info($"Sound {(Muted ? "off" : "on")} (M toggles it).");
        _effectsManager?.ShowTextScreenSpace(text);
        // Heard only when coming back on: the answer to the press.
        Click();
    }

    protected override void OnCreated()
    {
        var audio = World.Audio;
        var prefs = World.Prefs;
        float volume = prefs.GetFloat(MasterVolumeKey, DefaultMasterVolume);
        audio.MasterVolume = float.IsFinite(volume) ? volume : DefaultMasterVolume;
        audio.Muted = prefs.GetInt(MutedKey, 0) != 0;
        audio.PressSound = _settings?.Click;
        if (_settings is not null) audio.PressVolume = _settings.InterfaceVolume;
        ByWorld.AddOrUpdate(World, this);
    }

    protected override void OnDestroyed()
    {
        if (ByWorld.TryGetValue(World, out var current) && current == this) ByWorld.Remove(World);
        if (_settings is not null && World.Audio.PressSound == _settings.Click) World.Audio.PressSound = null;
    }

    // ---- moments of play ----

    /// <summary>A shot of <paramref name="weapon"/>; the knife's is its swing.</summary>
    public void Shot(Weapon weapon)
    {
        var s = _settings;
        if (s is null) return;
        var clip = weapon switch
        {
            Weapon.Pistol => s.PistolShot,
            Weapon.Riffle => s.RifleShot,
            Weapon.GrenageLauncher => s.GrenadeLauncherShot,
            Weapon.Knife => s.KnifeSwing,
            _ => null,
        };
        PlayVaried(clip, s.ShotVolume);
    }

    public void KnifeSwing() => PlayVaried(_settings?.KnifeSwing, _settings?.ShotVolume ?? 0f);

    public void Explosion() => PlayVaried(_settings?.Explosion, _settings?.ImpactVolume ?? 0f);

    public void Hit() => PlayVaried(_settings?.Hit, _settings?.ImpactVolume ?? 0f);

    public void EnemyDeath() => PlayVaried(_settings?.EnemyDeath, _settings?.ImpactVolume ?? 0f);

    /// <summary>The coin burst of a kill.</summary>
    public void Coins()
    {
        if (_settings is { } s) World.Audio.Play(s.Coins, s.InterfaceVolume);
    }

    /// <summary>A tick of the countdown showing <paramref name="value"/>: 3, 2 and 1 tick, 0 ticks higher.</summary>
    public void CountdownTick(int value)
    {
        if (_settings is not { } s) return;
        if (value > 0) World.Audio.Play(s.CountdownTick, s.InterfaceVolume);
        else if (s.CountdownFinalTick is { } final) World.Audio.Play(final, s.InterfaceVolume);
        else World.Audio.Play(s.CountdownTick, s.InterfaceVolume, FinalTickPitch);
    }

    public void Click()
    {
        if (_settings is { } s) World.Audio.Play(s.Click, s.InterfaceVolume);
    }

    /// <summary>A pick-up taken; varied like the shots, since a crowd's drops are often taken in a row.</summary>
    public void PickUp() => PlayVaried(_settings?.PickUp, _settings?.InterfaceVolume ?? 0f);

    /// <summary>An improvement chosen from the cards between waves.</summary>
    public void ImprovementChosen()
    {
        if (_settings is { ImprovementChosen: { } clip } s) World.Audio.Play(clip, s.InterfaceVolume);
    }

    private void PlayVaried(SoundClip? clip, float volume)
    {
        if (clip is null || _settings is not { } s) return;
        float detune = Detunes[_detune];
        _detune = (_detune + 1) % Detunes.Length;
        World.Audio.Play(clip, volume, 1f + detune * s.PitchVariation);
    }
}
