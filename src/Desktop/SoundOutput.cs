using Engine.Audio;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Plays each frame's sounds of the world on the sound device. A clip becomes one sound the first time
/// it plays (loaded from its samples), with an alias sharing those samples for each further voice, so
/// overlapping plays of one clip each have their own volume and pitch. Without a device it does nothing.
/// </summary>
internal sealed unsafe class SoundOutput : IDisposable
{
    private readonly AudioDevice _device;
    private readonly Dictionary<SoundClip, Sound[]> _voices = new(ReferenceEqualityComparer.Instance);
    private float _masterVolume = float.NaN;

    public SoundOutput(AudioDevice device) => _device = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>Clips loaded on the device so far.</summary>
    public int LoadedClips => _voices.Count;

    /// <summary>Starts what <paramref name="audio"/> asked for during the frame just run.</summary>
    public void Play(AudioSystem audio)
    {
        if (!_device.IsReady) return;
        float master = audio.Muted ? 0f : audio.MasterVolume;
        if (master != _masterVolume)
        {
            _masterVolume = master;
            Raylib.SetMasterVolume(master);
        }
        for (int i = 0; i < audio.PendingCount; i++)
        {
            var play = audio.GetPending(i);
            var voices = VoicesOf(play.Clip);
            var sound = voices[Math.Min(play.Voice, voices.Length - 1)];
            Raylib.SetSoundVolume(sound, play.Volume);
            Raylib.SetSoundPitch(sound, play.Pitch);
            Raylib.PlaySound(sound);
        }
    }

    /// <summary>Loads <paramref name="clip"/> ahead of its first play, so that play costs no loading.</summary>
    public void Preload(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_device.IsReady) VoicesOf(clip);
    }

    private Sound[] VoicesOf(SoundClip clip)
    {
        if (_voices.TryGetValue(clip, out var voices)) return voices;
        voices = new Sound[clip.Voices];
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            // The device copies the samples, so they need to stay put only for this call.
            voices[0] = Raylib.LoadSoundFromWave(wave);
        }
        for (int v = 1; v < voices.Length; v++) voices[v] = Raylib.LoadSoundAlias(voices[0]);
        _voices.Add(clip, voices);
        return voices;
    }

    /// <summary>Lets go of every sound; call before the device closes.</summary>
    public void Dispose()
    {
        foreach (var voices in _voices.Values)
        {
            for (int v = voices.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(voices[v]);
            Raylib.UnloadSound(voices[0]);
        }
        _voices.Clear();
    }
}
