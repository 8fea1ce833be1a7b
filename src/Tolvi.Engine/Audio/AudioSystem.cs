using Tolvi.Engine.Core;

namespace Tolvi.Engine.Audio;

/// <summary>The run's audio output, installed by the backend; until then (and headless) a silent one.</summary>
public static class AudioSystem
{
    /// <summary>Where sound goes; the log says once which output it is.</summary>
    public static IAudioOutput Output => Mixer.Output;

    /// <summary>Replaces the output (stopping what plays) and says in the log which it is.</summary>
    public static void Use(IAudioOutput output) => Mixer.Use(output);

    /// <summary>Plays <paramref name="clip"/> once, on no source, scaled by the listener's volume.</summary>
    public static void PlayOneShot(AudioClip clip, float volume = 1f) => Mixer.Start(clip, null, Math.Clamp(volume, 0f, 1f), 1f, loop: false);

    internal static AudioMixer Mixer => AudioMixer.Of(EngineRuntime.Current);
}
