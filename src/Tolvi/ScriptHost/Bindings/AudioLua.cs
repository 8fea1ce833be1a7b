/*
 * Exposes sound to scripts through two component-side classes and one static class, each a table
 * of names and forwarding lambdas. A clip comes from the content loader, is assigned to a source
 * or passed to PlayOneShot, and sounds under the listener's master volume. Module hands the tables
 * to registration and must stay below them, since static initializers run from top to bottom.
 */
using Tolvi.Engine.Audio;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of sound: clips, sources and the listener.</summary>
public static class AudioLua
{
    /// <summary>
    /// It adds no members of its own: scripts treat a clip as a handle to pass to a source, with
    /// what engine objects offer.
    /// </summary>
    public static readonly LuaClass<AudioClip> AudioClip = new LuaClass<AudioClip>("AudioClip",
            "A sound from the content (WAV, OGG or MP3); load it with AddressableLoader.LoadAudioClip.")
        .Inherits(EngineCoreLua.EngineObject);

    /// <summary>
    /// OrNil belongs to the Clip entry just before it, so a script may find no clip there and may
    /// clear it. Sounds started by PlayOneShot do not count for IsPlaying: a source that has played
    /// nothing else reads false while they sound.
    /// </summary>
    public static readonly LuaClass<AudioSource> AudioSource = new LuaClass<AudioSource>("AudioSource",
            "Plays a clip; get it with GetComponent(\"AudioSource\") or add one with AddComponent(\"AudioSource\").")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("Clip", s => s.Clip, (s, v) => s.Clip = v).OrNil()
        .Property("Volume", s => s.Volume, (s, v) => s.Volume = v, "0 to 1, under the listener's volume.")
        .Property("Pitch", s => s.Pitch, (s, v) => s.Pitch = v, "Playing speed, 0.01 to 4.")
        .Property("Loop", s => s.Loop, (s, v) => s.Loop = v)
        .Property("PlayOnAwake", s => s.PlayOnAwake, (s, v) => s.PlayOnAwake = v)
        .ReadOnlyProperty("IsPlaying", s => s.IsPlaying, "True while its own voice plays (one-shots aside); false once the clip has ended.")
        .ReadOnlyProperty("Time", s => s.Time, "Seconds into the clip.")
        .Method("Play", (AudioSource s) => s.Play(), "Starts the clip from its beginning.")
        .Method("Stop", (AudioSource s) => s.Stop())
        .Method("PlayOneShot", (AudioSource s, AudioClip clip) => s.PlayOneShot(clip), "Plays a clip once over whatever the source plays.")
        .Method("PlayOneShot", (AudioSource s, AudioClip clip, float volumeScale) => s.PlayOneShot(clip, volumeScale));

    /// <summary>
    /// Described with typeof because C# does not accept a static class as a type argument. The
    /// accessors use the qualified name, as the plain one means this binding. The values are shared
    /// by the whole game, so a script that mutes for a moment has to restore Mute itself.
    /// </summary>
    public static readonly LuaStaticClass AudioListener = new LuaStaticClass("AudioListener", typeof(AudioListener),
            "The volume and mute of every sound; both are kept in the preferences.")
        .StaticProperty("Volume", () => Engine.Audio.AudioListener.Volume, v => Engine.Audio.AudioListener.Volume = v, "Master volume, 0 to 1.")
        .StaticProperty("Mute", () => Engine.Audio.AudioListener.Mute, v => Engine.Audio.AudioListener.Mute = v);

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        AudioClip,
        AudioSource,
        AudioListener,
    ];
}
