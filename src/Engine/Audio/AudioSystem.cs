using Engine.Timing;

namespace Engine.Audio;

/// <summary>
/// The world's sound: plays of clips asked for during a frame, with a master volume and a mute switch.
/// The engine makes no sound itself. Each frame's plays wait in <see cref="GetPending"/> until the next
/// frame begins, for the host to hand to its sound output; counts of everything played stay readable,
/// so a run without a sound device (a test, a server) can still tell what was heard.
/// <para>Each clip sounds on at most <see cref="SoundClip.Voices"/> voices: a play takes a voice that has
/// finished, else the one nearest its end. A voice started this very frame is never taken over, so a
/// burst of identical plays in one frame (ten bullets landing together) sounds once per voice, not as a
/// stutter of restarts. Nothing is allocated per play once a clip has been played once.</para>
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Plays kept for one frame; more in the same frame are dropped.</summary>
    public const int MaxPlaysPerFrame = 64;

    public const float MinPitch = 0.25f;
    public const float MaxPitch = 4f;

    private readonly Time _time;
    private readonly SoundPlay[] _pending = new SoundPlay[MaxPlaysPerFrame];
    private readonly Dictionary<SoundClip, ClipVoices> _voices = new(ReferenceEqualityComparer.Instance);
    private int _pendingCount;
    private float _masterVolume = 1f;

    public AudioSystem(Time time) => _time = time ?? throw new ArgumentNullException(nameof(time));

    /// <summary>Loudness of everything, 0 to 1; values outside are brought within, a non-number is ignored.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (float.IsNaN(value)) return;
            _masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>While set, nothing plays (and nothing is counted as played).</summary>
    public bool Muted { get; set; }

    /// <summary>Whether a play would be heard at all.</summary>
    public bool IsSilent => Muted || _masterVolume <= 0f;

    /// <summary>What a button press plays when the button names no sound of its own.</summary>
    public SoundClip? PressSound { get; set; }

    /// <summary>How loud <see cref="PressSound"/> plays (0 to 1).</summary>
    public float PressVolume { get; set; } = 1f;

    /// <summary>Plays asked for since the world was made that were heard.</summary>
    public long TotalPlays { get; private set; }

    /// <summary>Plays that found no voice (every voice started this frame) or no room this frame.</summary>
    public long DroppedPlays { get; private set; }

    /// <summary>The clip played last, or null.</summary>
    public SoundClip? LastPlayed { get; private set; }

    /// <summary>Plays of this frame, in the order they were asked for.</summary>
    public int PendingCount => _pendingCount;

    public SoundPlay GetPending(int index)
    {
        if ((uint)index >= (uint)_pendingCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No such play this frame.");
        return _pending[index];
    }

    /// <summary>How many times <paramref name="clip"/> has been heard in this world.</summary>
    public int PlayCount(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return _voices.TryGetValue(clip, out var voices) ? voices.Plays : 0;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> at <paramref name="volume"/> (0 to 1, times the master volume at the
    /// output) and <paramref name="pitch"/> (1 as recorded; kept within 0.25 to 4, which also shortens or
    /// lengthens it). False when nothing will be heard: no clip, muted, silent, or no voice free.
    /// </summary>
    public bool Play(SoundClip? clip, float volume = 1f, float pitch = 1f)
    {
        if (clip is null || IsSilent || !(volume > 0f)) return false;
        volume = MathF.Min(volume, 1f);
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;
        if (_pendingCount == MaxPlaysPerFrame)
        {
            DroppedPlays++;
            return false;
        }
        if (!_voices.TryGetValue(clip, out var voices))
        {
            voices = new ClipVoices(clip.Voices);
            _voices.Add(clip, voices);
        }
        double now = _time.RealTime;
        int frame = _time.FrameCount;
        int voice = voices.Take(now, frame);
        if (voice < 0)
        {
            DroppedPlays++;
            return false;
        }
        voices.Start(voice, now + clip.Duration / pitch, frame);
        _pending[_pendingCount++] = new SoundPlay(clip, voice, volume, pitch);
        TotalPlays++;
        LastPlayed = clip;
        return true;
    }

    /// <summary>A new frame: last frame's plays have been handed on (or were not wanted).</summary>
    internal void BeginFrame()
    {
        Array.Clear(_pending, 0, _pendingCount);
        _pendingCount = 0;
    }

    private sealed class ClipVoices
    {
        private readonly double[] _endsAt;
        private readonly int[] _startFrame;

        public ClipVoices(int count)
        {
            _endsAt = new double[count];
            _startFrame = new int[count];
            Array.Fill(_startFrame, -1);
        }

        public int Plays { get; private set; }

        /// <summary>A finished voice, else the one ending first unless it started this frame; −1 when none may be taken.</summary>
        public int Take(double now, int frame)
        {
            int oldest = -1;
            for (int i = 0; i < _endsAt.Length; i++)
            {
                if (_endsAt[i] <= now && _startFrame[i] != frame) return i;
                if (_startFrame[i] == frame) continue;
                if (oldest < 0 || _endsAt[i] < _endsAt[oldest]) oldest = i;
            }
            return oldest;
        }

        public void Start(int voice, double endsAt, int frame)
        {
            _endsAt[voice] = endsAt;
            _startFrame[voice] = frame;
            Plays++;
        }
    }
}
