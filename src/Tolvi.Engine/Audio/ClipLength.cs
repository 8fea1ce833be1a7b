/*
 * Works out how many seconds a clip lasts from its encoded bytes, which SilentAudioOutput relies
 * on when it was given no decoder. Of picks a reader by the clip's format; each reader checks the
 * file's signature, finds a rate and an amount of sound, and divides the amount by the rate. No
 * state is kept between calls, and a rejected file raises an InvalidDataException saying why, the
 * kind IAudioOutput.Load documents.
 */
using System.Buffers.Binary;

namespace Tolvi.Engine.Audio;

/// <summary>
/// Reads a clip's length from its headers without decoding samples: WAV (PCM or float) from its
/// format and data chunks, OGG Vorbis from its sample rate and the last page's sample position.
/// </summary>
internal static class ClipLength
{
    public static float Of(AudioClip clip) => clip.Format switch
    {
        "wav" => Wav(clip.Encoded),
        "ogg" => Ogg(clip.Encoded),
        _ => throw new InvalidDataException($"the length of '{clip.Format}' clips needs the window backend's decoder"),
    };

    public static float Wav(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        var byteRate = 0;
        var blockAlign = 0;
        // Other chunks may stand before or between the two that matter and are stepped over, but
        // the format chunk must precede the data chunk, since reaching the data ends the walk.
        for (var at = 12; at + 8 <= wav.Length;)
        {
            var id = wav.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > wav.Length)
                    throw new InvalidDataException("the WAV format chunk is cut short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body, 2));
                if (format is not (1 or 3 or 0xFFFE))
                    throw new InvalidDataException($"WAV sample format {format} is not PCM or float");
                // Read as signed, so a rate above int.MaxValue turns negative and is refused by
                // the check in the data branch.
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 8, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0 || blockAlign <= 0)
                    throw new InvalidDataException("the WAV data comes before a usable format chunk");
                // A declared size larger than what is left of the file counts only the bytes
                // present.
                var bytes = Math.Min(size, (uint)(wav.Length - body));
                // Dividing and multiplying by the block size drops a trailing partial frame: with
                // 4-byte frames at 176400 bytes a second, 176402 bytes count as 176400, giving 1
                // second.
                return bytes / blockAlign * blockAlign / (float)byteRate;
            }
            // Chunk bodies are padded to an even length that the size field leaves out, so a
            // 5-byte body moves on by 6.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("the WAV file has no data chunk");
    }

    public static float Ogg(ReadOnlySpan<byte> ogg)
    {
        // The first page holds the Vorbis identification header: 27 bytes of page header, the segment table, then "\x01vorbis".
        if (ogg.Length < 28 || !ogg[..4].SequenceEqual("OggS"u8))
            throw new InvalidDataException("not an OGG file (no OggS page)");
        // Byte 26 counts the segment table's one-byte entries; with one entry the packet starts at
        // 28.
        var packet = 27 + ogg[26];
        if (packet + 16 > ogg.Length || ogg[packet] != 1 || !ogg.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("the OGG file does not hold Vorbis sound");
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(ogg.Slice(packet + 12, 4));
        var last = ogg.LastIndexOf("OggS"u8);
        if (rate == 0 || last + 14 > ogg.Length)
            throw new InvalidDataException("the OGG file has no usable sample rate or last page");
        // The position counts samples per channel, so the channel count plays no part: 441000 at
        // 44100 Hz is 10 seconds. It is signed because -1 marks a page on which no packet ends.
        var samples = BinaryPrimitives.ReadInt64LittleEndian(ogg.Slice(last + 6, 8));
        return samples > 0 ? samples / (float)rate : throw new InvalidDataException("the OGG file's last page gives no sample position");
    }
}
