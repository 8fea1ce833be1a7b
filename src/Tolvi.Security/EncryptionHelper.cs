namespace Tolvi.Security;

/// <summary>Converts between texts whose characters are byte values (0–255) and byte arrays.</summary>
public static class EncryptionHelper
{
    /// <summary>One byte per character, its low 8 bits; null for null or empty.</summary>
    public static byte[]? String2BytesForEncryption(string? str)
    {
        if (string.IsNullOrEmpty(str))
            return null;
        var bytes = new byte[str.Length];
        for (var i = 0; i < str.Length; i++)
            bytes[i] = (byte)str[i];
        return bytes;
    }

    /// <summary>One character per byte, of the byte's code; null for null or empty.</summary>
    public static string? Bytes2StringForEncryption(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
            return null;
        return string.Create(bytes.Length, bytes, static (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = (char)source[i];
        });
    }

    public static bool IsNullOrEmpty(string? str) => string.IsNullOrEmpty(str);
}
