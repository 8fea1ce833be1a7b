/*
 * Exercises audio sources, one-shots and the listener without a sound device, by stepping the
 * runtime and comparing what the output was asked to do. The constructor opens preferences in a
 * temporary folder, registers the audio components and installs a Recording, whose Calls list is
 * the evidence most tests check. Source builds a speaker, and Playing steps the runtime while
 * noting after each frame whether the source still plays. Clip lengths come from
 * SilentAudioOutput, which Recording wraps and one test calls directly.
 */
using Tolvi.Engine.Audio;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Events;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Storage;
using Tolvi.Engine.Tests.Core;
using Tolvi.Engine.UI;
using Tolvi.TestKit;

namespace Tolvi.Engine.Tests.Audio;

/// <summary>Sources, one-shots and the listener on the silent output, with frames of an eighth of a second.</summary>
public sealed class AudioTests : EngineTest
{
    /// <summary>
    /// An eighth is exact in binary, so sums of steps such as 0.25 can be compared without a
    /// tolerance.
    /// </summary>
    private const float Step = 0.125f;
    /// <summary>
    /// A new folder for each test, since xUnit creates a new instance per test; no volume or mute
    /// setting carries over from another one.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-audio-").FullName;
    private readonly Recording _output = new();

    public AudioTests()
    {
        Preferences.Open(Path.Combine(_directory, Preferences.FileName));
        AudioComponents.Register();
        AudioSystem.Use(_output);
    }

    public override void Dispose()
    {
        Directory.Delete(_directory, recursive: true);
        base.Dispose();
    }

    /// <summary>A mono WAV of 1,000 samples a second.</summary>
    internal static AudioClip Wav(float seconds, string name = "tone") => new(WavFile.Silence(seconds), "wav", name);

    /// <summary>
    /// The object stays inactive while it is set up, so that activation sees the final clip and
    /// flags. PlayOnAwake is turned off first because sources otherwise start on their own; setUp
    /// runs later and can turn it back on.
    /// </summary>
    private static AudioSource Source(AudioClip clip, Action<AudioSource>? setUp = null)
    {
        var go = new SceneObject("Speaker");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        (source.Clip, source.PlayOnAwake) = (clip, false);
        setUp?.Invoke(source);
        go.SetActive(true);
        return source;
    }

    /// <summary>
    /// Entry i tells the state after i + 1 steps, so a 0.25 s clip played from its start gives
    /// true, false.
    /// </summary>
    private List<bool> Playing(AudioSource source, int frames)
    {
        var playing = new List<bool>();
        for (var i = 0; i < frames; i++)
        {
            Runtime.Step(Step);
            playing.Add(source.IsPlaying);
        }
        return playing;
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_stop_and_play_start_it_over()
    {
        var source = Source(Wav(0.5f));
        source.Play();

        // 0.5 s is four steps: the source plays after the first three and has ended after the
        // fourth. The fifth adds no second stop call.
        Assert.Equal([true, true, true, false, false], Playing(source, 5));
        Assert.Equal(["start tone 1 1", "stop tone"], _output.Calls);

        source.Play();
        Playing(source, 2);
        Assert.Equal(0.25f, source.Time);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.Equal([true, true, true, false], Playing(source, 4));
    }

    [Fact]
    public void Loops_come_round_pitch_shortens_and_play_on_awake_starts_on_enabling()
    {
        var looping = Source(Wav(0.25f, "loop"), s => (s.Loop, s.PlayOnAwake) = (true, true));
        var fast = Source(Wav(0.5f, "fast"), s => s.Pitch = 2);
        fast.Play();

        // Pitch 2 halves the 0.5 s clip to 0.25 s, which is two steps.
        Assert.Equal([true, false], Playing(fast, 2));
        Assert.True(Playing(looping, 6).All(p => p));
        // The loop also ran during the two steps for the fast source: eight steps are 1 s, or four
        // rounds of 0.25 s.
        Assert.Equal(4, _output.Calls.Count(c => c == "restart loop"));
        // Switched off just as a round begins, so that round plays out and nothing restarts.
        looping.Loop = false;
        Assert.Equal([true, false], Playing(looping, 2));
    }

    [Fact]
    public void One_shots_overlap_the_source_and_disabling_stops_them_all()
    {
        var source = Source(Wav(1f, "music"));
        source.Play();
        source.PlayOneShot(Wav(0.25f, "chime"), 0.5f);
        source.PlayOneShot(Wav(0.25f, "chime"), 0.5f);
        AudioSystem.PlayOneShot(Wav(0.25f, "free"));

        Playing(source, 2);
        // After 0.25 s both chimes and the free one-shot have ended, while the 1 s music goes on.
        Assert.Equal(3, _output.Calls.Count(c => c.StartsWith("stop ", StringComparison.Ordinal)));
        Assert.Contains("start chime 0.5 1", _output.Calls);
        source.PlayOneShot(Wav(1f, "long"));
        source.SceneObject.SetActive(false);

        Assert.False(source.IsPlaying);
        Assert.Contains("stop long", _output.Calls);
        Assert.Contains("stop music", _output.Calls);
    }

    [Fact]
    public void Time_holds_while_the_application_is_paused()
    {
        var source = Source(Wav(0.25f));
        source.Play();
        Runtime.SetPaused(true);

        // Steps taken during the pause use up no clip time: afterwards the clip still has its full
        // two steps left.
        Assert.Equal([true, true, true], Playing(source, 3));
        Runtime.SetPaused(false);
        Assert.Equal([true, false], Playing(source, 2));
    }

    [Fact]
    public void The_listener_scales_every_voice_and_its_volume_and_mute_are_kept_across_starts()
    {
        var source = Source(Wav(1f), s => s.Volume = 0.5f);
        source.Play();
        AudioListener.Volume = 0.5f;
        // Source volume 0.5 times listener volume 0.5 gives 0.25, sent at once to the voice
        // already playing.
        Assert.Equal("level tone 0.25 1", _output.Calls[^1]);
        AudioListener.Mute = true;
        Assert.Equal("level tone 0 1", _output.Calls[^1]);
        Runtime.Step(Step);

        // Another start of the game: a new runtime reading the same preferences file.
        EngineRuntime.Reset();
        // The new runtime needs the preferences and the output set up again; volume and mute then
        // come from the file.
        Preferences.Open(Path.Combine(_directory, Preferences.FileName));
        AudioSystem.Use(_output);
        Assert.Equal((0.5f, true), (AudioListener.Volume, AudioListener.Mute));
        AudioListener.Mute = false;
        Source(Wav(1f, "again")).Play();
        // Muting left the stored volume alone, so unmuting brings back 0.5.
        Assert.Equal("start again 0.5 1", _output.Calls[^1]);
    }

    [Fact]
    public void The_log_says_once_which_output_plays()
    {
        // Drops the output installed by the constructor, so the first Play has to fall back to the
        // silent one.
        EngineRuntime.Reset();
        var source = Source(Wav(0.25f));
        source.Play();
        source.Play();
        AudioSystem.Use(_output);

        var said = LogLines.Where(l => l.Message.StartsWith("[Audio]", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        // One line from the constructor's Use, one from the first Play and one from the last Use;
        // the second Play adds none.
        Assert.Equal(3, said.Count);
        Assert.Contains("silent audio (no audio output was installed)", said[1]);
        Assert.Equal("[Audio] recording output", said[2]);
    }

    /// <summary>
    /// A null length means the output must refuse the bytes with an InvalidDataException.
    /// </summary>
    public static TheoryData<string, string, byte[], float?> Lengths => new()
    {
        { "a WAV", "wav", Wav(0.5f).Encoded, 0.5f },
        { "an OGG from its last page", "ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone-stereo-0.25s.ogg")), 0.25f },
        { "a WAV without data", "wav", Wav(0.5f).Encoded[..36], null },
        { "an OGG without Vorbis", "ogg", "OggS\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0"u8.ToArray(), null },
        { "an MP3, which needs the window backend", "mp3", [0xFF, 0xFB, 0x90, 0x00], null },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_silent_output_reads_lengths_from_headers_and_refuses_what_it_cannot_read(string what, string format, byte[] bytes, float? length)
    {
        var clip = new AudioClip(bytes, format, what);
        if (length is { } expected)
            Assert.Equal(expected, new SilentAudioOutput().Load(clip), 3);
        else
            Assert.Throws<InvalidDataException>(() => new SilentAudioOutput().Load(clip));
    }

    private sealed class Clips : IAssetResolver
    {
        /// <summary>
        /// The broken clip resolves normally, so its fault shows up only when it is decoded; an
        /// unknown key fails here instead.
        /// </summary>
        public object Resolve(string key, Type type) => key switch
        {
            "Assets/Audio/click.wav" => Wav(0.25f, "click"),
            "Assets/Audio/broken.wav" => new AudioClip("RIFF....WAVEdata"u8.ToArray(), "wav", "broken"),
            _ => throw new AssetResolveException($"no asset '{key}'"),
        };
    }

    [Fact]
    public void A_clip_that_does_not_decode_is_reported_with_document_place_and_clip_while_the_rest_loads()
    {
        // Set before the scene is loaded, because the document refers to its clips by asset key.
        Assets.Resolver = new Clips();
        const string json = """
            { "objects": [
              { "name": "Broken", "components": [ { "type": "AudioSource", "fields": { "Clip": { "asset": "Assets/Audio/broken.wav" } } } ] },
              { "name": "Music", "components": [ { "type": "AudioSource", "fields": { "Clip": { "asset": "Assets/Audio/click.wav" }, "Loop": true, "Volume": 0.8 } } ] } ] }
            """;
        SceneManager.LoadScene(SceneDocument.Parse(json, "Sound.scene.json"));
        Frame();
        Frame();

        var error = Assert.Single(LogLines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("Sound.scene.json", error);
        Assert.Contains("objects[0].components[0]", error);
        Assert.Contains("audio clip 'broken' (wav) cannot be decoded", error);
        Assert.False(SceneManager.Find("Broken")!.GetComponent<AudioSource>()!.IsPlaying);
        // The document does not set PlayOnAwake, so this also shows that a source starts by itself
        // by default.
        Assert.True(SceneManager.Find("Music")!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Contains("start click 0.8 1", _output.Calls);
    }

    [Fact]
    public void A_button_with_a_click_sound_plays_it_when_clicked_while_interactable()
    {
        var go = new SceneObject("Ok", rectTransform: true);
        var button = go.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        go.AddComponent<ClickSound>().Clip = Wav(0.25f, "click");
        var click = new PointerEventData(null) { PointerId = -1 };

        EventExecution.Execute(go, click, EventExecution.PointerClick);
        // The button stays like this for both remaining clicks, so the one count and the one start
        // call come from the first click.
        button.Interactable = false;
        EventExecution.Execute(go, click, EventExecution.PointerClick);
        EventExecution.Execute(go, new PointerEventData(null) { PointerId = -2 }, EventExecution.PointerClick);

        Assert.Equal(1, clicks);
        Assert.Equal(["start click 1 1"], _output.Calls);
    }

    /// <summary>A silent output that writes down what it is asked.</summary>
    private sealed class Recording : IAudioOutput
    {
        private readonly SilentAudioOutput _silent = new();

        public List<string> Calls { get; } = [];

        public string Description => "recording output";

        /// <summary>
        /// Lengths are really read from the clip's bytes, so clips end on time and broken ones fail
        /// as they do on the silent output.
        /// </summary>
        public float Load(AudioClip clip) => _silent.Load(clip);

        public object? Start(AudioClip clip, float volume, float pitch)
        {
            Calls.Add($"start {clip.Name} {volume} {pitch}");
            // The clip's name serves as the voice, which lets later calls be written down by name;
            // two voices of one clip look the same in the list.
            return clip.Name;
        }

        public void Restart(object voice) => Calls.Add($"restart {voice}");

        public void SetLevel(object voice, float volume, float pitch) => Calls.Add($"level {voice} {volume} {pitch}");

        public void Stop(object voice) => Calls.Add($"stop {voice}");

        public void Dispose()
        {
        }
    }
}
