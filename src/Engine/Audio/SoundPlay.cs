namespace Engine.Audio;

/// <summary>One play of a clip asked for this frame: which of its voices sounds it, how loud and at what pitch.</summary>
public readonly record struct SoundPlay(SoundClip Clip, int Voice, float Volume, float Pitch);
