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
    private static readonly List<string> m_partsList = [];
    private static readonly char[] m_encryptChars = new char[8];
    private static readonly StringBuilder m_encryptStrBuilder = new();
    private static readonly StringBuilder m_decryptStrBuilder = new();
    private static readonly StringBuilder m_resultStrBuilder = new();
    private static string? _desKey;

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
        var bytes = Encoding.UTF8.GetBytes(msg);
        m_partsList.Clear();
        for (var start = 0; start < bytes.Length; start += 8)
        {
            var count = Math.Min(8, bytes.Length - start);
            m_partsList.Add(string.Create(count, (bytes, start), static (span, state) =>
            {
                for (var i = 0; i < span.Length; i++)
                    span[i] = (char)state.bytes[state.start + i];
            }));
        }
        m_encryptStrBuilder.Clear();
        foreach (var part in m_partsList)
            m_encryptStrBuilder.Append(SingleEncrypt(part));
        return m_encryptStrBuilder.ToString();
    }

    /// <summary>The plain text of <paramref name="cryptMsg"/>; empty for null, empty or a length that is not a multiple of 8.</summary>
    public static string Decrypt(string? cryptMsg)
    {
        if (string.IsNullOrEmpty(cryptMsg) || cryptMsg.Length % 8 != 0)
            return string.Empty;
        m_resultStrBuilder.Clear();
        var block = new char[8];
        for (var start = 0; start < cryptMsg.Length; start += 8)
        {
            cryptMsg.CopyTo(start, block, 0, 8);
            m_resultStrBuilder.Append(SingleDecrypt(block));
        }
        var bytes = new byte[m_resultStrBuilder.Length];
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)m_resultStrBuilder[i];
        return Encoding.UTF8.GetString(bytes);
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
    /// lua: EncryptionHandler.GetMD5(msg) -> string
    public static string GetMD5(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(msg))).PadLeft(32, '0');
    }

    /// <summary>HMAC-SHA256 of the ASCII bytes of <paramref name="data"/> under the ASCII bytes of <paramref name="key"/>, 64 lower-case hexadecimal digits.</summary>
    /// lua: EncryptionHandler.GetHMAC_SHA256HEX(key, data) -> string
    public static string GetHMAC_SHA256HEX(string key, string data) => Convert.ToHexStringLower(HmacSha256(key, data));

    /// <summary>The same digest bytes as <see cref="GetHMAC_SHA256HEX"/>, decoded as UTF-8 (invalid sequences become U+FFFD).</summary>
    /// lua: EncryptionHandler.GetHMAC_SHA256(key, data) -> string
    public static string GetHMAC_SHA256(string key, string data) => Encoding.UTF8.GetString(HmacSha256(key, data));

    /// <summary>HMAC-SHA1 of the ASCII bytes of <paramref name="data"/> under a new random key per call, decoded as UTF-8.</summary>
    /// lua: EncryptionHandler.GetHMAC_SHA1(data) -> string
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
