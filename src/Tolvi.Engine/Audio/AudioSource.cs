using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Audio;

/// <summary>
/// Plays a clip: <see cref="Play"/> and <see cref="Stop"/> its own voice (looping if asked), and
/// one-shots that overlap it. Plays on enabling when <see cref="PlayOnAwake"/> is set; disabling
/// stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour, IAuthoredCheck
{
    private AudioVoice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice is not null)
                Apply();
        }
    }

    /// <summary>Speed of playing, 0.01 to 4; a higher pitch ends sooner.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 4f);
            if (_voice is not null)
                Apply();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null)
                _voice.Loop = value;
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while its own voice plays (one-shots aside).</summary>
    public bool IsPlaying => _voice is { Playing: true };

    /// <summary>Seconds into the clip of its own voice.</summary>
    public float Time => _voice?.Time ?? 0f;

    /// <summary>Starts <see cref="Clip"/> from its beginning, stopping what it played before.</summary>
    public void Play()
    {
        Stop();
        if (Clip is { IsAlive: true } clip)
            _voice = AudioSystem.Mixer.Start(clip, this, _volume, _pitch, _loop);
    }

    public void Stop()
    {
        if (_voice is not null)
            AudioSystem.Mixer.Stop(_voice);
        _voice = null;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip.IsAlive)
            AudioSystem.Mixer.Start(clip, this, _volume * Math.Clamp(volumeScale, 0f, 1f), _pitch, loop: false);
    }

    void IAuthoredCheck.CheckAuthored(AuthoredReport report)
    {
        if (AuthoredProblem() is { } problem)
            report.Problem("", problem);
    }

    private string? AuthoredProblem()
    {
        if (Clip is not { } clip || AudioSystem.Mixer.Load(clip, out var problem, report: false) is not null)
            return null;
        return $"{problem ?? $"audio clip '{clip.Name}' cannot be decoded"}; the source stays silent";
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
            Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Mixer.StopAll(this);
    }

    private void Apply()
    {
        _voice!.Volume = _volume;
        _voice.Pitch = _pitch;
        AudioSystem.Mixer.SetLevel(_voice);
    }
}
