/*
 * Computes a WAV file's playing time by walking its RIFF chunks: the format chunk supplies the
 * byte rate and frame size, and the data chunk's byte count is then divided by that rate.
 * ClipLength.Wav applies the same rules, so a change to either must be made in both for their
 * lengths to agree.
 */
using System.Buffers.Binary;

namespace Tolvi.Engine.Audio;

/// <summary>Reads the length of a WAV file from its header (PCM or float samples), without decoding the samples.</summary>
internal static class WavReader
{
    public static float Length(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        var byteRate = 0;
        var blockAlign = 0;
        for (var at = 12; at + 8 <= wav.Length;)
        {
            var id = wav.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Both the declared size and the bytes present must cover the 16 bytes of basic
                // fields read below.
                if (size < 16 || body + 16 > wav.Length)
                    throw new InvalidDataException("the WAV format chunk is cut short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body, 2));
                if (format is not (1 or 3 or 0xFFFE))
                    throw new InvalidDataException($"WAV sample format {format} is not PCM or float");
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 8, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Both values stay zero until a format chunk is read, so this also catches data
                // that comes first.
                if (byteRate <= 0 || blockAlign <= 0)
                    throw new InvalidDataException("the WAV data comes before a usable format chunk");
                var bytes = Math.Min(size, (uint)(wav.Length - body));
                // Only whole frames count: 10 bytes in 4-byte frames become 8.
                return bytes / blockAlign * blockAlign / (float)byteRate;
            }
            // An odd-sized body is followed by a pad byte, which must be skipped to land on the
            // next chunk's id.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("the WAV file has no data chunk");
    }
}
