using Tolvi.Engine.Core;

namespace Tolvi.Engine.Audio;

/// <summary>
/// A sound as it is stored in the content (WAV, OGG or MP3 bytes). The audio backend decodes it
/// when it is first played and keeps its own handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(byte[] encoded, string format, string name = "")
        : base(name)
    {
        Encoded = encoded;
        Format = format;
    }

    /// <summary>The stored bytes.</summary>
    public byte[] Encoded { get; }

    /// <summary>The file type without the dot, lower case: "wav", "ogg" or "mp3".</summary>
    public string Format { get; }

    /// <summary>The backend's resource for this clip, owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised when the clip is destroyed, so a backend can free its resource.</summary>
    public static event Action<AudioClip>? Destroyed;

    protected override void OnDestroying() => Destroyed?.Invoke(this);
}
