/*
 * Keeps one native sound per loaded clip and one alias per started voice. Load fills the table
 * that Start reads, and Start returns a voice object that callers hand back to Restart, SetLevel
 * and Stop. Reloading a clip, destroying it and disposing the output all go through Unload, which
 * releases the clip's voices before its sound.
 */
using Raylib_cs;
using Tolvi.Engine.Audio;

namespace Tolvi.Engine.Raylib.Audio;

/// <summary>
/// Sound through the native library's device. Each clip is decoded once into a sound; each voice
/// plays an alias of it, so voices of one clip overlap. NB: an alias shares its sound's samples, so
/// a sound is unloaded only after its aliases (clip destroyed, output disposed). Game thread only.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Keyed by reference, so two clip objects with equal contents still have separate sounds.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];
    private bool _disposed;

    private RaylibAudioOutput()
    {
        // The event is static and holds this output until Dispose unsubscribes.
        AudioClip.Destroyed += OnClipDestroyed;
    }

    public string Description => "sound device of the window backend";

    /// <summary>Opens the sound device; where there is none, a silent output that still decodes clips for their lengths.</summary>
    public static IAudioOutput Open()
    {
        RaylibLog.Configure();
        Raylib_cs.Raylib.InitAudioDevice();
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
            return new RaylibAudioOutput();
        return new SilentAudioOutput(RaylibAudioDecoder.Length, "no sound device could be opened");
    }

    public float Load(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var wave = RaylibAudioDecoder.Decode(clip);
        try
        {
            var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            if (!Raylib_cs.Raylib.IsSoundValid(sound))
                throw new InvalidDataException("the sound device refused its samples");
            // An earlier sound of the clip goes only once the new one is valid, so a failed reload
            // leaves it and its voices playing, while a successful one ends them.
            Unload(clip);
            _sounds[clip] = sound;
            // 66150 samples at a rate of 44100 give 1.5 seconds.
            return wave.SampleCount / (float)wave.SampleRate;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    public object? Start(AudioClip clip, float volume, float pitch)
    {
        // A clip that is not loaded gives null rather than an exception.
        if (_disposed || !_sounds.TryGetValue(clip, out var sound))
            return null;
        var voice = new Voice(clip, Raylib_cs.Raylib.LoadSoundAlias(sound));
        _voices.Add(voice);
        Raylib_cs.Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(voice.Sound, pitch);
        Raylib_cs.Raylib.PlaySound(voice.Sound);
        return voice;
    }

    public void Restart(object voice)
    {
        if (!_disposed && voice is Voice { Unloaded: false } v)
            Raylib_cs.Raylib.PlaySound(v.Sound);
    }

    public void SetLevel(object voice, float volume, float pitch)
    {
        if (_disposed || voice is not Voice { Unloaded: false } v)
            return;
        Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(v.Sound, pitch);
    }

    public void Stop(object voice)
    {
        if (!_disposed && voice is Voice { Unloaded: false } v)
            Release(v);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        AudioClip.Destroyed -= OnClipDestroyed;
        // Unload removes entries from the table, so the loop runs over a copy of its keys.
        foreach (var clip in _sounds.Keys.ToList())
            Unload(clip);
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private void OnClipDestroyed(AudioClip clip)
    {
        if (!_disposed)
            Unload(clip);
    }

    private void Unload(AudioClip clip)
    {
        if (!_sounds.Remove(clip, out var sound))
            return;
        // Release removes the voice from the list, so the walk goes backwards: with voices of
        // clips A, B, A it releases index 2, passes 1 and releases 0, and no index still to visit
        // has shifted.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_voices[i].Clip, clip))
                Release(_voices[i]);
        }
        Raylib_cs.Raylib.UnloadSound(sound);
    }

    private void Release(Voice voice)
    {
        Raylib_cs.Raylib.StopSound(voice.Sound);
        Raylib_cs.Raylib.UnloadSoundAlias(voice.Sound);
        // The caller may still hold this voice; the flag turns its later calls into no-ops instead
        // of using a freed alias.
        voice.Unloaded = true;
        _voices.Remove(voice);
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public bool Unloaded { get; set; }
    }
}
