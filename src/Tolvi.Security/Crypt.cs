using System.Numerics;
using System.Runtime.InteropServices;

namespace Tolvi.Security;

/// <summary>
/// The content cipher: a repeating-key XOR under the content key, so the same call enciphers and
/// deciphers. Enciphered data is exactly as long as the plain data (no header, no padding).
/// The host sets the key once at start (<see cref="Configure"/>); every operation is a pure function.
/// </summary>
public static class Crypt
{
    /// <summary>The content key's length in characters.</summary>
    public const int KeyLength = 61;

    /// <summary>Key stream bytes held at once: whole key periods, and a whole number of the widest vectors.</summary>
    private const int StreamLength = KeyLength * 64;

    private static byte[]? _key;
    private static byte[]? _stream;

    /// <summary>Whether <see cref="Configure"/> has been called.</summary>
    public static bool IsConfigured => _key is not null;

    /// <summary>Sets the content key: exactly 61 printable ASCII characters (0x21 to 0x7E).</summary>
    public static void Configure(string contentKey)
    {
        ArgumentNullException.ThrowIfNull(contentKey);
        if (contentKey.Length != KeyLength)
            throw new ArgumentException($"The content key must have {KeyLength} characters, not {contentKey.Length}.", nameof(contentKey));
        var key = new byte[KeyLength];
        for (var i = 0; i < KeyLength; i++)
        {
            var c = contentKey[i];
            if (c < 0x21 || c > 0x7E)
                throw new ArgumentException("The content key must be printable ASCII (0x21 to 0x7E).", nameof(contentKey));
            key[i] = (byte)c;
        }
        var stream = new byte[StreamLength];
        for (var i = 0; i < StreamLength; i++)
            stream[i] = key[i % KeyLength];
        _stream = stream;
        _key = key;
    }

    /// <summary>XOR of <paramref name="sourceBytes"/> with the key stream, as a new array; null for null.</summary>
    public static byte[]? CryptBytes(byte[]? sourceBytes)
    {
        if (sourceBytes is null)
            return null;
        var output = GC.AllocateUninitializedArray<byte>(sourceBytes.Length);
        CryptBytes(sourceBytes, output);
        return output;
    }

    /// <summary>Enciphers (or deciphers) <paramref name="data"/> in place.</summary>
    public static void CryptBytes(Span<byte> data) => CryptBytes(data, data);

    /// <summary>
    /// XOR of <paramref name="source"/> with the key stream into <paramref name="destination"/>, which is
    /// at least as long; the two may be the same memory (not otherwise overlapping).
    /// </summary>
    public static void CryptBytes(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (destination.Length < source.Length)
            throw new ArgumentException("The destination is shorter than the source.", nameof(destination));
        ReadOnlySpan<byte> stream = Stream;
        var done = 0;
        while (done < source.Length)
        {
            var count = Math.Min(StreamLength, source.Length - done);
            Xor(source.Slice(done, count), stream[..count], destination.Slice(done, count));
            done += count;
        }
    }

    private static void Xor(ReadOnlySpan<byte> source, ReadOnlySpan<byte> stream, Span<byte> destination)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            ref var s = ref MemoryMarshal.GetReference(source);
            ref var k = ref MemoryMarshal.GetReference(stream);
            ref var d = ref MemoryMarshal.GetReference(destination);
            for (; i <= source.Length - Vector<byte>.Count; i += Vector<byte>.Count)
                (Vector.LoadUnsafe(ref s, (nuint)i) ^ Vector.LoadUnsafe(ref k, (nuint)i)).StoreUnsafe(ref d, (nuint)i);
        }
        for (; i < source.Length; i++)
            destination[i] = (byte)(source[i] ^ stream[i]);
    }

    /// <summary>
    /// One byte per UTF-16 code unit of <paramref name="str"/>: its low 8 bits XOR the key stream.
    /// Meant for texts whose characters are all below 256; null for null.
    /// </summary>
    public static byte[]? CryptBytes(string? str)
    {
        if (str is null)
            return null;
        var key = Key;
        var output = new byte[str.Length];
        var k = 0;
        for (var i = 0; i < str.Length; i++)
        {
            output[i] = (byte)(str[i] ^ key[k]);
            if (++k == key.Length)
                k = 0;
        }
        return output;
    }

    /// <summary>
    /// Writes the ciphered contents of an existing source file to the target file, replacing it.
    /// File errors reach the caller unchanged; a source longer than 2 GiB raises an overflow error.
    /// </summary>
    public static void CryptFile(string sourceFileFullName, string targetFileFullName)
    {
        using var source = new FileStream(sourceFileFullName, FileMode.Open);
        using var target = new FileStream(targetFileFullName, FileMode.Create);
        var length = checked((int)source.Length);
        var buffer = new byte[length];
        source.ReadExactly(buffer, 0, length);
        target.Write(CryptBytes(buffer)!, 0, length);
    }

    /// <summary>
    /// True when <paramref name="json"/>, after leading carriage returns, line feeds and spaces, has at
    /// least 2 characters and opens with "{" or "[". Tabs and byte-order marks are not skipped.
    /// </summary>
    public static bool IsJsonStart(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return false;
        var start = 0;
        while (start < json.Length && json[start] is '\r' or '\n' or ' ')
            start++;
        // NB: setting bit 0x20 folds '[' (0x5B) onto '{' (0x7B); both open a JSON document.
        return json.Length - start >= 2 && (json[start] | 0x20) == 0x7B;
    }

    /// <summary>False for null; otherwise whether the text does not look like JSON (empty text counts as enciphered).</summary>
    public static bool IsEncrypted(string? text) => text is not null && !IsJsonStart(text);

    private static byte[] Stream => _stream ?? throw new InvalidOperationException("The content key is not configured: call Crypt.Configure first.");

    private static byte[] Key => _key ?? throw new InvalidOperationException("The content key is not configured: call Crypt.Configure first.");
}
