using Engine.Audio;
using Engine.Content;

namespace Content.Audio;

/// <summary>
/// The game's sound effects, made in code when first asked for (no sound files): each weapon's shot,
/// the knife's swing, the explosion, a hit, an enemy's death, the coin burst, the countdown's ticks, a
/// UI click, a pick-up taken and an improvement chosen. Content files name them <c>sounds/NAME</c>. Each is short, fades in and out without a
/// click and peaks below full scale, so several at once stay clean at the output.
/// </summary>
public static class GameSoundClips
{
    public const string Prefix = "sounds/";

    public const string PistolShot = "PistolShot";
    public const string RifleShot = "RifleShot";
    public const string GrenadeLauncherShot = "GrenadeLauncherShot";
    public const string KnifeSwing = "KnifeSwing";
    public const string Explosion = "Explosion";
    public const string Hit = "Hit";
    public const string EnemyDeath = "EnemyDeath";
    public const string Coins = "Coins";
    public const string CountdownTick = "CountdownTick";
    public const string CountdownFinalTick = "CountdownFinalTick";
    public const string Click = "Click";
    public const string PickUp = "PickUp";
    public const string ImprovementChosen = "ImprovementChosen";

    // The clips never change once made, so every world shares one set.
    private static readonly Lazy<SoundClip[]> Clips = new(Create);

    /// <summary>Every clip, in a fixed order: one set, made once.</summary>
    public static IReadOnlyList<SoundClip> All => Clips.Value;

    /// <summary>The clip named <paramref name="name"/> (without the prefix), or null.</summary>
    public static SoundClip? Find(string name)
    {
        foreach (var clip in Clips.Value)
            if (clip.Name == name) return clip;
        return null;
    }

    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var clip in Clips.Value) resources.Register(Prefix + clip.Name, clip);
    }

    /// <summary>A new set of the clips; the same samples every time.</summary>
    public static SoundClip[] Create() => new[]
    {
        // A crack of bright noise over a short drop in pitch: snappy, not harsh.
        new SoundClip(PistolShot, new SoundSynth(0.2f, seed: 11)
            .Noise(1f, 7000f, 900f, attack: 0.001f, decay: 0.035f, highPass: 250f)
            .Tone(260f, 90f, 0.8f, attack: 0.001f, decay: 0.045f, sweepSeconds: 0.08f)
            .Finish(0.62f), voices: 4),
        // Shorter and brighter, fired often: more voices, lower level.
        new SoundClip(RifleShot, new SoundSynth(0.15f, seed: 23)
            .Noise(1f, 9000f, 1800f, attack: 0.0008f, decay: 0.022f, highPass: 400f)
            .Tone(340f, 130f, 0.6f, attack: 0.0008f, decay: 0.03f, sweepSeconds: 0.05f)
            .Finish(0.5f), voices: 6),
        // A soft, deep thump with a puff of low noise.
        new SoundClip(GrenadeLauncherShot, new SoundSynth(0.32f, seed: 37)
            .Tone(150f, 48f, 1f, attack: 0.004f, decay: 0.08f, sweepSeconds: 0.12f)
            .Noise(0.7f, 900f, 250f, attack: 0.002f, decay: 0.05f)
            .Finish(0.7f), voices: 3),
        // Air: band-limited noise that swells and fades while its brightness rises.
        new SoundClip(KnifeSwing, new SoundSynth(0.26f, seed: 41)
            .Noise(1f, 700f, 3200f, attack: 0f, decay: 1f, highPass: 300f, swell: 0.11f)
            .Finish(0.45f), voices: 3),
        // A long rumble that darkens as it dies, a sub drop under it and crackles of debris.
        new SoundClip(Explosion, new SoundSynth(1.1f, seed: 53)
            .Noise(1f, 2400f, 180f, attack: 0.003f, decay: 0.28f)
            .Tone(70f, 32f, 0.9f, attack: 0.004f, decay: 0.3f, sweepSeconds: 0.5f)
            .Crackle(0.5f, perSecond: 90f, decay: 0.35f, at: 0.02f)
            .Finish(0.8f), voices: 4),
        // A short dull thud: a falling tone under a tick of noise.
        new SoundClip(Hit, new SoundSynth(0.11f, seed: 67)
            .Tone(190f, 85f, 1f, attack: 0.001f, decay: 0.028f, sweepSeconds: 0.06f)
            .Noise(0.5f, 3000f, 1200f, attack: 0.0005f, decay: 0.012f)
            .Finish(0.55f), voices: 6),
        // A falling, wobbling "poof" with a breath of noise.
        new SoundClip(EnemyDeath, new SoundSynth(0.45f, seed: 79)
            .Tone(420f, 110f, 1f, attack: 0.005f, decay: 0.14f, sweepSeconds: 0.35f, shape: 0.6f, vibratoHz: 18f, vibratoDepth: 0.04f)
            .Noise(0.35f, 1400f, 400f, attack: 0.003f, decay: 0.09f)
            .Finish(0.5f), voices: 4),
        // Two bright bell notes a fifth apart, the second a moment later: the sound of coins.
        new SoundClip(Coins, new SoundSynth(0.42f, seed: 83)
            .Tone(1568f, 1568f, 0.6f, attack: 0.002f, decay: 0.09f)
            .Tone(3136f, 3136f, 0.15f, attack: 0.002f, decay: 0.05f)
            .Tone(2349f, 2349f, 0.6f, attack: 0.002f, decay: 0.13f, at: 0.07f)
            .Tone(4698f, 4698f, 0.12f, attack: 0.002f, decay: 0.06f, at: 0.07f)
            .Finish(0.45f), voices: 3),
        // A clean wooden-ish tick, and the final one higher and longer.
        new SoundClip(CountdownTick, new SoundSynth(0.14f, seed: 89)
            .Tone(880f, 860f, 1f, attack: 0.002f, decay: 0.035f)
            .Tone(1760f, 1760f, 0.25f, attack: 0.002f, decay: 0.02f)
            .Finish(0.5f), voices: 2),
        new SoundClip(CountdownFinalTick, new SoundSynth(0.4f, seed: 97)
            .Tone(1319f, 1319f, 1f, attack: 0.003f, decay: 0.12f)
            .Tone(1976f, 1976f, 0.45f, attack: 0.003f, decay: 0.1f)
            .Finish(0.55f), voices: 2),
        // A tiny blip for every press of a button.
        new SoundClip(Click, new SoundSynth(0.05f, seed: 101)
            .Tone(1500f, 950f, 1f, attack: 0.0008f, decay: 0.012f, sweepSeconds: 0.02f)
            .Noise(0.25f, 5000f, 3000f, attack: 0.0003f, decay: 0.004f)
            .Finish(0.4f), voices: 3),
        // A quick upward sweep with a bright sparkle on top: something good was grabbed. Kills can drop
        // several at once, so it stays short.
        new SoundClip(PickUp, new SoundSynth(0.24f, seed: 103)
            .Tone(620f, 1250f, 1f, attack: 0.003f, decay: 0.07f, sweepSeconds: 0.09f, shape: 0.3f)
            .Tone(1860f, 2500f, 0.3f, attack: 0.002f, decay: 0.05f, at: 0.05f, sweepSeconds: 0.06f)
            .Finish(0.55f), voices: 3),
        // A rising major arpeggio, the last note held a little: the reward of a cleared wave taken.
        new SoundClip(ImprovementChosen, new SoundSynth(0.6f, seed: 107)
            .Tone(784f, 784f, 0.8f, attack: 0.003f, decay: 0.08f, shape: 0.2f)
            .Tone(988f, 988f, 0.8f, attack: 0.003f, decay: 0.08f, at: 0.08f, shape: 0.2f)
            .Tone(1175f, 1175f, 0.8f, attack: 0.003f, decay: 0.09f, at: 0.16f, shape: 0.2f)
            .Tone(1568f, 1568f, 0.9f, attack: 0.004f, decay: 0.14f, at: 0.24f, shape: 0.2f)
            .Tone(3136f, 3136f, 0.15f, attack: 0.004f, decay: 0.08f, at: 0.24f)
            .Finish(0.55f), voices: 2),
    };
}
