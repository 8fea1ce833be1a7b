using System.Buffers.Binary;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Core;
using Tolvi.Engine.Raylib.Audio;

namespace Tolvi.Engine.Raylib.Tests.Audio;

/// <summary>The window backend's decoding and output, whether or not this machine has a sound device.</summary>
public sealed class RaylibAudioTests
{
    /// <summary>16-bit stereo at 8,000 frames a second: a length counted in samples instead of frames would read double.</summary>
    private static AudioClip StereoWav(float seconds)
    {
        var frames = (int)(seconds * 8000);
        var wav = new byte[44 + frames * 4];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 32000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 4);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), frames * 4);
        return new AudioClip(wav, "wav", "stereo");
    }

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
    }
}
