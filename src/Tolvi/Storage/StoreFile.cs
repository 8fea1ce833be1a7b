using System.Buffers.Binary;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Startup;

namespace Tolvi.Storage;

/// <summary>
/// The key/value store file: a little-endian 32-bit format version, then records of (key length,
/// key bytes, value length, value bytes) to the end of the file, with no count or checksum.
/// Reading moves a file it cannot read or parse aside (kept, renamed to say why and when). Writing goes through a temporary file in the
/// same directory that replaces the store file only once it is complete, so an interrupted write
/// leaves the previous file as it was. The temporary name carries a random part, so it is never the
/// name of another store ("X.tmp" is a name a script may choose).
/// </summary>
internal static class StoreFile
{
    /// <summary>Reads the file at <paramref name="path"/> if there is one; errors are logged and the file moved aside.</summary>
    public static void Read(string path, Action<int> onVersion, Action<byte[], byte[]> onRecord)
    {
        if (!File.Exists(path))
            return;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Discard("read file ", path, e);
            return;
        }
        try
        {
            Parse(data, onVersion, onRecord);
        }
        catch (Exception e)
        {
            Discard("parse file ", path, e);
        }
    }

    /// <summary>
    /// Writes the version and the records, which are produced while writing; an error from them
    /// fails the write. A missing folder of the file is made. Returns whether the file was replaced.
    /// </summary>
    public static bool Write(string path, int formatVersion, IEnumerable<(byte[] Key, byte[] Value)> records)
    {
        var temp = $"{path}.{Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8))}.tmp";
        FileStream stream;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (Exception e)
        {
            Log.Error("read file " + path + " exception: " + e.Message);
            return false;
        }
        try
        {
            using (stream)
            {
                using var writer = new BinaryWriter(stream);
                writer.Write(formatVersion);
                foreach (var (key, value) in records)
                {
                    writer.Write(key.Length);
                    writer.Write(key);
                    writer.Write(value.Length);
                    writer.Write(value);
                }
                writer.Flush();
                // NB: the bytes must be on disk before the rename, or a power loss can leave an empty file in place.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            FileHelper.RemoveFile(temp);
            Log.Error("parse file " + path + " exception: " + e.Message);
            return false;
        }
    }

    private static void Parse(ReadOnlySpan<byte> data, Action<int> onVersion, Action<byte[], byte[]> onRecord)
    {
        var position = 0;
        onVersion(ReadInt32(data, ref position));
        while (position < data.Length)
        {
            var key = ReadBytes(data, ref position);
            var value = ReadBytes(data, ref position);
            onRecord(key, value);
        }
    }

    private static int ReadInt32(ReadOnlySpan<byte> data, ref int position)
    {
        if (data.Length - position < sizeof(int))
            throw new EndOfStreamException($"The file ends inside a length field at byte {position}.");
        var value = BinaryPrimitives.ReadInt32LittleEndian(data[position..]);
        position += sizeof(int);
        return value;
    }

    private static byte[] ReadBytes(ReadOnlySpan<byte> data, ref int position)
    {
        var length = ReadInt32(data, ref position);
        if (length < 0)
            throw new InvalidDataException($"Negative length {length} at byte {position - sizeof(int)}.");
        // A length beyond the end yields the bytes that remain.
        var bytes = data.Slice(position, Math.Min(length, data.Length - position)).ToArray();
        position += bytes.Length;
        return bytes;
    }

    private static void Discard(string prefix, string path, Exception e)
    {
        Log.Error(prefix + path + " exception: " + e.Message);
        SetAside(path);
    }

    /// <summary>Moves a damaged store file aside, never deleting it; says where it went or why it stayed.</summary>
    public static void SetAside(string path)
    {
        try
        {
            if (AsideFiles.Move(path, "damaged") is { } aside)
                Log.Warning($"[Store] '{path}' was moved aside as '{aside}'; the store goes on without it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Store] '{path}' could not be moved aside: {e.Message}");
        }
    }
}
