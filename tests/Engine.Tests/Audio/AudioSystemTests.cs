/*
 * Checks AudioSystem, which turns Play calls into a list of pending plays that a host can read for
 * one frame. Tests call Play on a World, inspect the result through GetPending and the counters,
 * and call Step to begin the next frame, which empties the list but keeps the counts. They cover
 * the choice of voice, silent and out-of-range requests, the limit per frame, allocation and clips
 * that are refused. The last test goes through UI buttons, whose presses play sounds by the same
 * route.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Audio;

public class AudioSystemTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A clip of <paramref name="seconds"/> at 1,000 samples a second.</summary>
    private static SoundClip Clip(string name, float seconds = 0.1f, int voices = SoundClip.DefaultVoices) =>
        new(name, new short[(int)(seconds * 1000)], sampleRate: 1000, voices: voices);

    /// <summary>
    /// The world has been stepped once already, so plays made on it stay pending until the test
    /// itself steps again.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World();
        world.Step(Frame);
        return world;
    }

    [Fact]
    public void APlayWaitsForTheHostForOneFrameAndStaysCounted()
    {
        var world = NewWorld();
        var shot = Clip("shot");

        Assert.True(world.Audio.Play(shot, 0.5f, 1.2f));
        Assert.Equal(1, world.Audio.PendingCount);
        Assert.Equal(new SoundPlay(shot, 0, 0.5f, 1.2f), world.Audio.GetPending(0));

        world.Step(Frame);
        Assert.Equal(0, world.Audio.PendingCount);
        Assert.Equal(1, world.Audio.PlayCount(shot));
        Assert.Equal(1, world.Audio.TotalPlays);
        Assert.Same(shot, world.Audio.LastPlayed);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Audio.GetPending(0));
    }

    [Fact]
    public void AClipSoundsOnItsOwnVoicesOnlyAndTakesOverTheOneNearestItsEnd()
    {
        var world = NewWorld();
        var hit = Clip("hit", seconds: 0.5f, voices: 2);

        // One frame: two voices, the third play finds none that did not start this frame.
        Assert.True(world.Audio.Play(hit));
        Assert.True(world.Audio.Play(hit));
        // A refused play returns false and adds to DroppedPlays, not to the pending list.
        Assert.False(world.Audio.Play(hit));
        Assert.Equal(1, world.Audio.DroppedPlays);
        Assert.Equal(new[] { 0, 1 }, new[] { world.Audio.GetPending(0).Voice, world.Audio.GetPending(1).Voice });

        // Both still sound: each play takes the one nearest its end. Voice 1 is given a long play (a low
        // pitch lasts four times as long), so the plays after it keep taking voice 0.
        int[] expected = { 0, 1, 0, 0 };
        // Round by round: the voices started together, and the tie goes to voice 0, which
        // restarts. Voice 1 is now the older and is taken with pitch 0.25, so its 0.5 s clip lasts
        // 2 s. Voice 0, with less than 0.5 s left, is then nearest its end in both remaining
        // rounds.
        float[] pitches = { 1f, 0.25f, 1f, 1f };
        for (int i = 0; i < expected.Length; i++)
        {
            world.Step(Frame);
            world.Audio.Play(hit, pitch: pitches[i]);
            Assert.Equal(expected[i], world.Audio.GetPending(0).Voice);
        }

        // Once a voice has finished, it is the one used.
        world.Run(60);
        world.Audio.Play(hit);
        Assert.Equal(0, world.Audio.GetPending(0).Voice);
    }

    public enum Silence { Muted, MasterAtZero, VolumeZero, VolumeNaN, NoClip }

    [Theory]
    [InlineData(Silence.Muted)]
    [InlineData(Silence.MasterAtZero)]
    [InlineData(Silence.VolumeZero)]
    [InlineData(Silence.VolumeNaN)]
    [InlineData(Silence.NoClip)]
    public void NothingIsPlayedOrCountedWhenNothingWouldBeHeard(Silence case_)
    {
        var world = NewWorld();
        var clip = Clip("tick");
        float volume = 1f;
        // NoClip has no case here because it is made at the call, by passing null.
        switch (case_)
        {
            case Silence.Muted: world.Audio.Muted = true; break;
            case Silence.MasterAtZero: world.Audio.MasterVolume = 0f; break;
            case Silence.VolumeZero: volume = 0f; break;
            case Silence.VolumeNaN: volume = float.NaN; break;
        }

        bool played = world.Audio.Play(case_ == Silence.NoClip ? null : clip, volume);

        Assert.False(played);
        Assert.Equal(0, world.Audio.PendingCount);
        Assert.Equal(0, world.Audio.PlayCount(clip));
        // A play that would be silent is not a dropped one: DroppedPlays counts audible plays that
        // found no room.
        Assert.Equal(0, world.Audio.DroppedPlays);
    }

    /// <summary>
    /// Finite values are clamped to the nearest limit. A pitch that is NaN or infinite has no
    /// sensible nearest limit and becomes 1, so infinity does not end up at MaxPitch.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(0.5f, 10f, 0.5f, AudioSystem.MaxPitch)]
    [InlineData(0.5f, 0.01f, 0.5f, AudioSystem.MinPitch)]
    [InlineData(0.5f, float.NaN, 0.5f, 1f)]
    [InlineData(0.5f, float.PositiveInfinity, 0.5f, 1f)]
    public void VolumeAndPitchAreKeptWithinWhatTheOutputTakes(float volume, float pitch, float playedVolume, float playedPitch)
    {
        var world = NewWorld();
        world.Audio.Play(Clip("x"), volume, pitch);
        var play = world.Audio.GetPending(0);
        Assert.Equal(playedVolume, play.Volume);
        Assert.Equal(playedPitch, play.Pitch);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void TheMasterVolumeStaysBetweenZeroAndOne(float set, float expected)
    {
        var world = NewWorld();
        world.Audio.MasterVolume = set;
        // Setting NaN must be ignored: the value expected below is the one clamped from the line
        // before.
        world.Audio.MasterVolume = float.NaN;
        Assert.Equal(expected, world.Audio.MasterVolume);
    }

    [Fact]
    public void AFrameKeepsAFixedNumberOfPlaysAndDropsTheRest()
    {
        var world = NewWorld();
        var clips = new SoundClip[5];
        // Every clip gets as many voices as it is played, so the limit on voices never refuses a
        // play and the limit per frame is what stops them. Five clips must together offer more
        // voices than MaxPlaysPerFrame for this to hold.
        for (int i = 0; i < clips.Length; i++) clips[i] = Clip("c" + i, voices: SoundClip.MaxVoices);

        int played = 0;
        foreach (var clip in clips)
            for (int v = 0; v < SoundClip.MaxVoices; v++)
                if (world.Audio.Play(clip)) played++;

        Assert.Equal(AudioSystem.MaxPlaysPerFrame, played);
        Assert.Equal(AudioSystem.MaxPlaysPerFrame, world.Audio.PendingCount);
        Assert.Equal(clips.Length * SoundClip.MaxVoices - AudioSystem.MaxPlaysPerFrame, world.Audio.DroppedPlays);
    }

    [Fact]
    public void PlayingAWarmClipAllocatesNothing()
    {
        var world = NewWorld();
        var clip = Clip("warm");
        // The first play and the step after it come before the measurement, so one-time
        // allocations made there are not counted.
        world.Audio.Play(clip);
        world.Step(Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.Audio.Play(clip);
        // The counter is read while the arguments are evaluated, before the assertion can allocate
        // anything itself.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Columns are a label, sample count, voices and text expected in the error. The label becomes
    /// part of the clip's name, and "rate" also makes the test pass a sample rate of 0. The voice
    /// counts lie just outside the allowed range of 1 to MaxVoices.
    /// </summary>
    public static TheoryData<string, int, int, string> BadClips => new()
    {
        { "empty", 0, 1, "no samples" },
        { "rate", 10, 1, "sample rate" },
        { "voices", 10, 0, "voices" },
        { "many", 10, SoundClip.MaxVoices + 1, "voices" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void AClipThatCannotSoundIsRefusedWithItsName(string what, int samples, int voices, string message)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() =>
            new SoundClip("bad-" + what, new short[samples], sampleRate: what == "rate" ? 0 : 1000, voices: voices));
        Assert.Contains("bad-" + what, error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void EveryPressOfAButtonIsHeardAndAButtonsOwnSoundWins()
    {
        var centre = new Vector2(500, 500);
        var scene = new UIScene();
        var first = scene.ImageBox("plain", centre, new Vector2(200, 100)).SceneObject.AddComponent<Button>();
        var other = new Vector2(500, 900);
        var second = scene.ImageBox("own", other, new Vector2(200, 100)).SceneObject.AddComponent<Button>();
        var click = Clip("click");
        var own = Clip("own");
        var audio = scene.World.Audio;
        // This sound is the default for buttons without their own; the second button's PressSound
        // replaces it rather than adding to it, so tapping that button leaves the count of click
        // at 1.
        audio.PressSound = click;
        audio.PressVolume = 0.4f;
        second.PressSound = own;

        // The sound belongs to the press, so it is already counted before the mouse is released.
        scene.MouseDown(centre);
        Assert.Equal(1, audio.PlayCount(click));
        Assert.Equal(0.4f, audio.GetPending(0).Volume);
        // Released away: no click, but the press was heard.
        scene.MouseMove(new Vector2(50, 50));
        scene.MouseUp(new Vector2(50, 50));
        scene.Tap(other);
        Assert.Equal(1, audio.PlayCount(click));
        Assert.Equal(1, audio.PlayCount(own));

        // A button that is not interactable makes no press sound, so the count stays where it was.
        first.Interactable = false;
        scene.Tap(centre);
        Assert.Equal(1, audio.PlayCount(click));
    }
}
