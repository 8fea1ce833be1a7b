using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Tolvi.Security;

/// <summary>
/// Text cipher on the block cipher under the build's DES key, plus MD5 and HMAC digests.
/// Cipher text is 8·n characters of codes 0–255, each group of 8 one block; a short last block is
/// padded with zero bytes, which deciphering drops. Not reentrant: every call shares one cipher
/// instance and scratch buffers, so use it from the game thread only.
/// </summary>
public static class EncryptionHandler
{
    private static readonly DesEncryption m_desEncryption = new();
    private const int StackLimit = 1024;
    private static readonly char[] m_encryptChars = new char[8];
    private static readonly StringBuilder m_decryptStrBuilder = new();
    private static string? _desKey;
    private static DesBlockCipher? _cipher;

    /// <summary>The DES key: eight ASCII digits, set by the host from the build settings.</summary>
    public static string DES_KEY => _desKey ?? throw new InvalidOperationException("The DES key is not configured: call EncryptionHandler.Configure first.");

    /// <summary>Sets <see cref="DES_KEY"/>; it must be eight ASCII digits.</summary>
    public static void Configure(string desKey)
    {
        ArgumentNullException.ThrowIfNull(desKey);
        if (desKey.Length != 8 || !desKey.All(char.IsAsciiDigit))
            throw new ArgumentException("The DES key must be eight ASCII digits.", nameof(desKey));
        _desKey = desKey;
    }

    /// <summary>The cipher text of the UTF-8 bytes of <paramref name="msg"/>; empty for null or empty.</summary>
    public static string Encrypt(string? msg)
    {
        if (string.IsNullOrEmpty(msg))
            return string.Empty;
        var cipher = Cipher;
        var count = Encoding.UTF8.GetByteCount(msg);
        var length = (count + 7) & ~7;
        byte[]? rented = null;
        Span<byte> bytes = length <= StackLimit ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length)).AsSpan(0, length);
        try
        {
            Encoding.UTF8.GetBytes(msg, bytes);
            bytes[count..].Clear();
            cipher.Transform(bytes, decipher: false);
            // Latin-1 turns each byte into the character of the same code, which is the cipher text's form.
            return Encoding.Latin1.GetString(bytes);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The plain text of <paramref name="cryptMsg"/>; empty for null, empty or a length that is not a multiple of 8.</summary>
    public static string Decrypt(string? cryptMsg)
    {
        if (string.IsNullOrEmpty(cryptMsg) || cryptMsg.Length % 8 != 0)
            return string.Empty;
        var cipher = Cipher;
        var length = cryptMsg.Length;
        byte[]? rented = null;
        Span<byte> bytes = length <= StackLimit ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length)).AsSpan(0, length);
        try
        {
            // Only the low byte of each character counts, as in the block cipher's own reading.
            for (var i = 0; i < length; i++)
                bytes[i] = (byte)cryptMsg[i];
            cipher.Transform(bytes, decipher: true);
            // Every zero byte is dropped, wherever it stands: padding and any zero the plain text had.
            var kept = 0;
            foreach (var b in bytes)
            {
                if (b != 0)
                    bytes[kept++] = b;
            }
            return Encoding.UTF8.GetString(bytes[..kept]);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The word-wise cipher under the current key and S-boxes, made again only when either changes.</summary>
    private static DesBlockCipher Cipher
    {
        get
        {
            var key = DES_KEY;
            var cipher = _cipher;
            if (cipher is null || cipher.Key != key || !cipher.IsCurrent)
                _cipher = cipher = new DesBlockCipher(key);
            return cipher;
        }
    }

    /// <summary>
    /// Enciphers one block of at most 8 characters (zero-padded). NB: the result is the shared
    /// cipher's own array, overwritten by the next call.
    /// </summary>
    public static char[] SingleEncrypt(string msg)
    {
        m_desEncryption.Reset();
        m_desEncryption.SetKey(DES_KEY);
        m_desEncryption.ProduceSubKey();
        Array.Clear(m_encryptChars);
        msg.CopyTo(0, m_encryptChars, 0, Math.Min(msg.Length, 8));
        m_desEncryption.SetMsg(m_encryptChars);
        m_desEncryption.Crypte();
        return m_desEncryption.m_cryptedMsg;
    }

    /// <summary>
    /// Deciphers one block of 8 characters, dropping every zero character wherever it stands.
    /// NB: the result is the shared builder, overwritten by the next call.
    /// </summary>
    public static StringBuilder SingleDecrypt(char[] cryptedMsg)
    {
        m_desEncryption.Reset();
        m_desEncryption.SetKey(DES_KEY);
        m_desEncryption.ProduceSubKey();
        Array.Copy(cryptedMsg, m_desEncryption.m_cryptedMsg, 8);
        DesEncryption.Char2Bit(m_desEncryption.m_cryptedMsg, ref m_desEncryption.m_bCryptedMsg);
        m_desEncryption.Decipher();
        m_decryptStrBuilder.Clear();
        foreach (var c in m_desEncryption.m_decipher)
        {
            if (c != '\0')
                m_decryptStrBuilder.Append(c);
        }
        return m_decryptStrBuilder;
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="msg"/>, 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(msg))).PadLeft(32, '0');
    }

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="msg"/>, 64 lower-case hexadecimal digits.</summary>
    public static string GetSHA256HEX(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(msg)));
    }

    /// <summary>HMAC-SHA256 of the ASCII bytes of <paramref name="data"/> under the ASCII bytes of <paramref name="key"/>, 64 lower-case hexadecimal digits.</summary>
    public static string GetHMAC_SHA256HEX(string key, string data) => Convert.ToHexStringLower(HmacSha256(key, data));

    /// <summary>The same digest bytes as <see cref="GetHMAC_SHA256HEX"/>, decoded as UTF-8 (invalid sequences become U+FFFD).</summary>
    public static string GetHMAC_SHA256(string key, string data) => Encoding.UTF8.GetString(HmacSha256(key, data));

    /// <summary>HMAC-SHA1 of the ASCII bytes of <paramref name="data"/> under a new random key per call, decoded as UTF-8.</summary>
    public static string GetHMAC_SHA1(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Encoding.UTF8.GetString(HMACSHA1.HashData(RandomNumberGenerator.GetBytes(64), Encoding.ASCII.GetBytes(data)));
    }

    private static byte[] HmacSha256(string key, string data)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(data);
        return HMACSHA256.HashData(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(data));
    }
}
