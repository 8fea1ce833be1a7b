/*
 * Builds a WAV file in memory as a 44-byte header with little-endian numbers, followed by samples
 * left at zero, which is silence in 16-bit PCM.
 */
using System.Buffers.Binary;

namespace Tolvi.TestKit;

/// <summary>Silent 16-bit PCM WAV files of a chosen length, channel count and rate, for tests of clip lengths.</summary>
public static class WavFile
{
    public static byte[] Silence(float seconds, int channels = 1, int rate = 1000)
    {
        // Rounded to whole frames: 0.5 seconds at 1000 Hz is 500 frames, and in stereo, at 4 bytes
        // each, the file has 2044 bytes.
        var frames = (int)MathF.Round(seconds * rate);
        var blockAlign = channels * 2;
        var wav = new byte[44 + frames * blockAlign];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the tag and this field itself.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), frames * blockAlign);
        return wav;
    }
}
