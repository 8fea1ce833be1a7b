using Raylib_cs;
using Tolvi.Engine.Audio;

namespace Tolvi.Engine.Raylib.Audio;

/// <summary>Decodes clips with the native library (WAV, OGG, MP3 as it reads them); needs no sound device.</summary>
public static class RaylibAudioDecoder
{
    /// <summary>The clip's length in seconds; throws <see cref="InvalidDataException"/> when it does not decode.</summary>
    public static float Length(AudioClip clip)
    {
        var wave = Decode(clip);
        try
        {
            return wave.SampleCount / (float)wave.SampleRate;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The decoded samples; the caller unloads them.</summary>
    internal static unsafe Wave Decode(AudioClip clip)
    {
        if (clip.Format is not ("wav" or "ogg" or "mp3"))
            throw new InvalidDataException($"'{clip.Format}' is not a sound format the window backend reads (wav, ogg, mp3)");
        if (clip.Encoded.Length == 0)
            throw new InvalidDataException("the file is empty");
        var type = System.Text.Encoding.ASCII.GetBytes("." + clip.Format + "\0");
        Wave wave;
        fixed (byte* fileType = type)
        fixed (byte* data = clip.Encoded)
            wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)fileType, data, clip.Encoded.Length);
        if (wave.Data is null || wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            Raylib_cs.Raylib.UnloadWave(wave);
            throw new InvalidDataException($"the {clip.Format} data holds no samples the decoder can read");
        }
        return wave;
    }
}
