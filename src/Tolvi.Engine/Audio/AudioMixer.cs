using System.Globalization;
using System.Runtime.CompilerServices;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;

namespace Tolvi.Engine.Audio;

/// <summary>
/// The run's voices on its output. Voices advance by real (unscaled) frame time after the frame's
/// behaviours, not in the frame they started in, so a clip of d seconds ends after frames summing
/// to d; while the application is paused they hold. The listener's volume and mute scale every voice.
/// </summary>
internal sealed class AudioMixer : IFrameSystem
{
    internal const string VolumeKey = "AudioListener.Volume";
    internal const string MuteKey = "AudioListener.Mute";

    private readonly List<AudioVoice> _voices = [];
    // Weak keys: a clip's decoding is remembered only as long as the clip lives.
    private ConditionalWeakTable<AudioClip, StrongBox<float?>> _lengths = new();
    private IAudioOutput? _output;
    private bool _announced;
    private bool _levelsRead;
    private float _volume = 1f;
    private bool _mute;

    public int Order => 30;

    public static AudioMixer Of(EngineRuntime runtime)
    {
        var mixer = runtime.Service<AudioMixer>();
        if (mixer._output is null)
        {
            runtime.AddFrameSystem(mixer);
            mixer._output = new SilentAudioOutput(reason: "no audio output was installed");
        }
        return mixer;
    }

    public IAudioOutput Output => _output!;

    public void Use(IAudioOutput output)
    {
        foreach (var voice in _voices)
            StopVoice(voice);
        _voices.Clear();
        _lengths = new();
        _output?.Dispose();
        _output = output;
        _announced = false;
        Announce();
    }

    /// <summary>Says which output plays, once per output: when it is installed, or at the first clip the default one decodes.</summary>
    private void Announce()
    {
        if (_announced)
            return;
        _announced = true;
        Log.Info($"[Audio] {_output!.Description}");
    }

    public float Volume
    {
        get
        {
            ReadLevels();
            return _volume;
        }
        set
        {
            ReadLevels();
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Preferences.SetString(VolumeKey, _volume.ToString("R", CultureInfo.InvariantCulture));
            Relevel();
        }
    }

    public bool Mute
    {
        get
        {
            ReadLevels();
            return _mute;
        }
        set
        {
            ReadLevels();
            _mute = value;
            Preferences.SetInt(MuteKey, value ? 1 : 0);
            Relevel();
        }
    }

    /// <summary>
    /// The clip's length, decoding it on first use; null when it does not decode, with
    /// <paramref name="problem"/> saying why the first time (and the log too, when <paramref name="report"/>).
    /// </summary>
    public float? Load(AudioClip clip, out string? problem, bool report = true)
    {
        problem = null;
        if (_lengths.TryGetValue(clip, out var remembered))
            return remembered.Value;
        Announce();
        float? known = null;
        try
        {
            known = _output!.Load(clip);
        }
        catch (InvalidDataException e)
        {
            problem = $"audio clip '{clip.Name}' ({clip.Format}) cannot be decoded: {e.Message}";
            if (report)
                Log.Error($"[Audio] {problem}");
        }
        _lengths.AddOrUpdate(clip, new StrongBox<float?>(known));
        return known;
    }

    public AudioVoice? Start(AudioClip clip, AudioSource? owner, float volume, float pitch, bool loop)
    {
        if (Load(clip, out _) is not { } length)
            return null;
        var voice = new AudioVoice(clip, length, owner, EngineRuntime.Current.FrameCount) { Volume = volume, Pitch = pitch, Loop = loop };
        voice.Handle = _output!.Start(clip, Level(voice), pitch);
        _voices.Add(voice);
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        if (!voice.Playing)
            return;
        StopVoice(voice);
        _voices.Remove(voice);
    }

    public void StopAll(AudioSource owner)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Owner == owner)
            {
                StopVoice(_voices[i]);
                _voices.RemoveAt(i);
            }
        }
    }

    public void SetLevel(AudioVoice voice)
    {
        if (voice.Playing && voice.Handle is { } handle)
            _output!.SetLevel(handle, Level(voice), voice.Pitch);
    }

    public void Tick()
    {
        var runtime = EngineRuntime.Current;
        if (runtime.IsPaused)
            return;
        var deltaSeconds = runtime.UnscaledDeltaTime;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (voice.StartFrame == runtime.FrameCount)
                continue;
            voice.Time += deltaSeconds * voice.Pitch;
            if (voice.Time < voice.Length)
                continue;
            if (voice.Loop && voice.Length > 0)
            {
                voice.Time %= voice.Length;
                if (voice.Handle is { } handle)
                    _output!.Restart(handle);
                continue;
            }
            voice.Time = voice.Length;
            StopVoice(voice);
            _voices.RemoveAt(i);
        }
    }

    private void StopVoice(AudioVoice voice)
    {
        voice.Playing = false;
        if (voice.Handle is { } handle)
            _output!.Stop(handle);
        voice.Handle = null;
    }

    private float Level(AudioVoice voice) => Mute ? 0f : voice.Volume * Volume;

    private void Relevel()
    {
        foreach (var voice in _voices)
            SetLevel(voice);
    }

    private void ReadLevels()
    {
        if (_levelsRead)
            return;
        _levelsRead = true;
        if (float.TryParse(Preferences.GetString(VolumeKey, "1"), NumberStyles.Float, CultureInfo.InvariantCulture, out var volume) && volume is >= 0f and <= 1f)
            _volume = volume;
        _mute = Preferences.GetInt(MuteKey) != 0;
    }
}
