namespace Tolvi.Engine.Audio;

/// <summary>
/// The output where there is no sound device (a virtual screen, CI, a headless run): nothing is
/// heard, but clips are still decoded for their lengths, so the engine's voices keep time as they
/// would with sound. Without a decoder of the backend's, it reads lengths from WAV and OGG headers.
/// </summary>
public sealed class SilentAudioOutput(Func<AudioClip, float>? decoder = null, string reason = "") : IAudioOutput
{
    public string Description => reason.Length > 0 ? $"silent audio ({reason}); clips keep time without sound" : "silent audio; clips keep time without sound";

    public float Load(AudioClip clip) => decoder is not null ? decoder(clip) : ClipLength.Of(clip);

    public object? Start(AudioClip clip, float volume, float pitch) => null;

    public void Restart(object voice)
    {
    }

    public void SetLevel(object voice, float volume, float pitch)
    {
    }

    public void Stop(object voice)
    {
    }

    public void Dispose()
    {
    }
}
