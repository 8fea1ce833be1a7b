using Tolvi.Engine.Audio;
using Tolvi.Engine.Core;
using Tolvi.Engine.Raylib.Audio;
using Tolvi.Engine.Raylib.Tests.Rendering;
using Tolvi.TestKit;

namespace Tolvi.Engine.Raylib.Tests.Audio;

/// <summary>The window backend's decoding and output, whether or not this machine has a sound device.</summary>
// Raylib is one native library whose calls are not thread-safe: never beside the window tests.
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    /// <summary>Stereo at 8,000 frames a second: a length counted in samples instead of frames would read double.</summary>
    private static AudioClip StereoWav(float seconds) => new(WavFile.Silence(seconds, channels: 2, rate: 8000), "wav", "stereo");

    [Fact]
    public void Wav_and_ogg_decode_to_their_lengths_and_other_bytes_are_refused_with_a_reason()
    {
        var ogg = new AudioClip(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone-stereo-0.25s.ogg")), "ogg", "tone");

        Assert.Equal(0.5f, RaylibAudioDecoder.Length(StereoWav(0.5f)), 3);
        Assert.Equal(0.25f, RaylibAudioDecoder.Length(ogg), 2);
        Assert.Contains("no samples", Assert.Throws<InvalidDataException>(() => RaylibAudioDecoder.Length(new AudioClip("not a sound"u8.ToArray(), "ogg", "junk"))).Message);
        Assert.Contains("'flac'", Assert.Throws<InvalidDataException>(() => RaylibAudioDecoder.Length(new AudioClip([1, 2, 3], "flac", "other"))).Message);
    }

    [Fact]
    public void A_source_on_the_window_backend_ends_with_its_clip_with_or_without_a_device()
    {
        var runtime = EngineRuntime.Reset();
        using var output = RaylibAudioOutput.Open();
        AudioSystem.Use(output);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = StereoWav(0.25f);
        source.Play();
        source.PlayOneShot(source.Clip);

        var playing = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            runtime.Step(0.125f);
            playing.Add(source.IsPlaying);
        }

        Assert.Equal([true, false, false], playing);
        Assert.True(output is RaylibAudioOutput || output.Description.Contains("no sound device"), output.Description);
        // A clip destroyed while it sounds takes its voices down first; the source just ends.
        source.Play();
        EngineObject.Destroy(source.Clip);
        runtime.Step(0.125f);
        runtime.Step(0.125f);
        Assert.False(source.IsPlaying);
    }
}
