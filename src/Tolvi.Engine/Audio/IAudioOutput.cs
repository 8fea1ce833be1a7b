namespace Tolvi.Engine.Audio;

/// <summary>
/// Where sound goes: a sound device, or nowhere (<see cref="SilentAudioOutput"/>). The engine keeps
/// every voice's time itself, so playing, looping and clip ends behave the same on every output;
/// an output only decodes clips and starts, restarts, levels and stops what it plays.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Which output this is, for the one log line that says so.</summary>
    string Description { get; }

    /// <summary>Decodes <paramref name="clip"/> once and gives its length in seconds; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    float Load(AudioClip clip);

    /// <summary>Starts a voice of a loaded clip; the result is handed back to the other calls (null when nothing plays).</summary>
    object? Start(AudioClip clip, float volume, float pitch);

    /// <summary>Plays the voice again from its beginning (a loop came round).</summary>
    void Restart(object voice);

    void SetLevel(object voice, float volume, float pitch);

    void Stop(object voice);
}
