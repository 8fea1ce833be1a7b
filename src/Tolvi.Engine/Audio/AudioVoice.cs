namespace Tolvi.Engine.Audio;

/// <summary>One clip sounding: where it is in the clip, how loud and fast, and the output's handle.</summary>
internal sealed class AudioVoice(AudioClip clip, float length, AudioSource? owner, int startFrame)
{
    public AudioClip Clip { get; } = clip;

    public float Length { get; } = length;

    /// <summary>The source whose <see cref="AudioSource.Play"/> made it; null for one-shots.</summary>
    public AudioSource? Owner { get; } = owner;

    public int StartFrame { get; } = startFrame;

    public float Time { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public object? Handle { get; set; }

    public bool Playing { get; set; } = true;
}
