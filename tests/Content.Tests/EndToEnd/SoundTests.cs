/*
 * Plays the main scene through GameRun and reads its audio state: a button press must add one play
 * of the click clip, and the M key must toggle a mute that outlasts a restart.
 */
using Content.Audio;
using Engine.Input;
using Engine.Storage;
using Zestra.Effects;

namespace Content.Tests.EndToEnd;

/// <summary>The sounds of the real game: clicks on presses, the mute key, and the preference that keeps it.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SoundTests
{
    [Fact]
    public void The_main_scene_gives_every_press_its_click_and_m_mutes_for_good()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var audio = run.World.Audio;
        var click = GameSoundClips.Find(GameSoundClips.Click)!;
        Assert.NotNull(GameSounds.Of(run.World));
        Assert.Equal(GameSounds.DefaultMasterVolume, audio.MasterVolume);

        run.Tap(new System.Numerics.Vector2(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f));
        run.Step(30);
        // Counted after the starting tap and thirty frames, so the exact rise of one belongs to
        // the pause press.
        int before = audio.PlayCount(click);
        run.Tap("Pause Button");
        Assert.Equal(before + 1, audio.PlayCount(click));

        run.PressKey(Key.M);
        Assert.True(audio.Muted);
        run.Restart();
        run.StepUntilReady();
        Assert.True(run.World.Audio.Muted);
        // A second store opened on the same path shows that the mute reached the file.
        Assert.Equal(1, new PreferenceStore(run.PrefsPath, new Engine.Log()).GetInt(GameSounds.MutedKey));

        run.PressKey(Key.M);
        Assert.False(run.World.Audio.Muted);
    }
}
