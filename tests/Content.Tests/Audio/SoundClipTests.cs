/*
 * Checks the game's synthesised sound effects as data, without playing them. The theory runs once
 * per listed name and fetches each clip through the game's resource registry, so a missing
 * registration fails as well as a bad waveform. The facts compare two separate makings for
 * equality, and rank clips by a rough pitch taken from counting sign changes.
 */
using Content.Audio;
using Engine.Audio;

namespace Content.Tests.Audio;

public sealed class SoundClipTests
{
    /// <summary>
    /// Written out by hand rather than taken from GameSoundClips.All, so a new effect goes
    /// unchecked until its name is added here.
    /// </summary>
    public static TheoryData<string> Names => new()
    {
        GameSoundClips.PistolShot, GameSoundClips.RifleShot, GameSoundClips.GrenadeLauncherShot, GameSoundClips.KnifeSwing,
        GameSoundClips.Explosion, GameSoundClips.Hit, GameSoundClips.EnemyDeath, GameSoundClips.Coins,
        GameSoundClips.CountdownTick, GameSoundClips.CountdownFinalTick, GameSoundClips.Click, GameSoundClips.PickUp,
        GameSoundClips.ImprovementChosen,
    };

    private static SoundClip Registered(string name)
    {
        var resources = GameContent.CreateResources();
        Assert.True(resources.TryGet(GameSoundClips.Prefix + name, out var resource), $"sounds/{name} is not registered");
        return Assert.IsType<SoundClip>(resource);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EachEffectIsShortCleanAndWithinFullScale(string name)
    {
        var clip = Registered(name);
        var samples = clip.Samples;

        Assert.Equal(SoundClip.DefaultSampleRate, clip.SampleRate);
        Assert.InRange(clip.Duration, 0.03f, 1.2f);
        int peak = 0;
        long sum = 0;
        foreach (short s in samples)
        {
            // Widened to int first because Math.Abs on a short throws for -32768, which has no
            // positive short counterpart.
            peak = Math.Max(peak, Math.Abs((int)s));
            sum += s;
        }
        // Loud enough to hear, with headroom for a few at once, and never at the clipping point.
        Assert.InRange(peak, short.MaxValue * 0.3, short.MaxValue * 0.85);
        // Starts and ends in silence (no click at either end) and sits on zero (no offset to thump).
        Assert.InRange(Math.Abs((int)samples[0]), 0, short.MaxValue / 100);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, short.MaxValue / 100);
        Assert.InRange(Math.Abs(sum / (double)samples.Length), 0, short.MaxValue * 0.02);
    }

    [Fact]
    public void TheEffectsAreTheSameSampleForSampleEveryTimeTheyAreMade()
    {
        var first = GameSoundClips.Create();
        var second = GameSoundClips.Create();
        Assert.Equal(first.Length, second.Length);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i].Name, second[i].Name);
            Assert.True(first[i].Samples.SequenceEqual(second[i].Samples), $"{first[i].Name} differs between two makings");
        }
        // Same instance, not just equal samples: the registry must hand out the shared clip from
        // All. Only the first clip is checked.
        Assert.Same(GameSoundClips.All[0], Registered(GameSoundClips.All[0].Name));
    }

    [Fact]
    public void TheFinalTickOfTheCountdownIsHigherThanTheOthers()
    {
        Assert.True(CrossingsPerSecond(Registered(GameSoundClips.CountdownFinalTick))
            > 1.2 * CrossingsPerSecond(Registered(GameSoundClips.CountdownTick)));
    }

    [Fact]
    public void TheGrenadeLauncherThumpsBelowTheGunsCrack()
    {
        double thump = CrossingsPerSecond(Registered(GameSoundClips.GrenadeLauncherShot));
        Assert.True(thump < CrossingsPerSecond(Registered(GameSoundClips.PistolShot)));
        Assert.True(thump < CrossingsPerSecond(Registered(GameSoundClips.RifleShot)));
    }

    /// <summary>Sign changes a second over the louder part of the clip: a rough measure of its pitch.</summary>
    private static double CrossingsPerSecond(SoundClip clip)
    {
        var samples = clip.Samples;
        int peak = 0;
        foreach (short s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        int crossings = 0, counted = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            // A pair is skipped only when both samples are under a twentieth of the peak, so faint
            // tails don't dilute the rate.
            if (Math.Abs((int)samples[i]) < peak / 20 && Math.Abs((int)samples[i - 1]) < peak / 20) continue;
            counted++;
            if ((samples[i] >= 0) != (samples[i - 1] >= 0)) crossings++;
        }
        // Counted pairs divided by the sample rate give the seconds measured: 100 crossings over
        // 4410 pairs at 44100 Hz is 1000 a second, roughly a 500 Hz tone, which crosses zero twice
        // a cycle. The floor of 1 avoids dividing by zero when nothing was counted.
        return crossings * (double)clip.SampleRate / Math.Max(1, counted);
    }
}
