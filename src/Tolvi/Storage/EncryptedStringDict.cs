using System.Text.Json;
using Tolvi.Security;

namespace Tolvi.Storage;

/// <summary>
/// A string dictionary kept in a file of the writable directory with every key and value in the
/// text cipher's form; a plain copy in memory answers lookups. Entries with an empty key or value
/// are not written. A file that cannot be read is moved aside (kept) and the store starts from what it has.
/// Game thread only (the text cipher is not reentrant).
/// </summary>
public sealed class EncryptedStringDict
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "The store's data model names this field.")]
    private string m_fileName = string.Empty;
    private string m_filePath = string.Empty;
    private Dictionary<string, string> m_dataDict = [];
    private Dictionary<string, string?> m_decryptedDataDict = [];
    private long m_plainBytes;

    /// <summary>1 when created; replaced by the file's value on load; written as the file's first field.</summary>
    public int formatVersion { get; set; } = 1;

    /// <summary>A store for <paramref name="fileName"/> in the writable directory, loaded from it.</summary>
    public static EncryptedStringDict Create(string fileName)
    {
        var dict = new EncryptedStringDict();
        dict.Init(fileName);
        return dict;
    }

    /// <summary>Binds the store to <paramref name="fileName"/>, empties it and loads the file.</summary>
    /// <exception cref="ArgumentException"><paramref name="fileName"/> is not a plain file name (a path separator, "..", a drive or a root); the store is left as it was.</exception>
    public bool Init(string fileName)
    {
        var path = ScriptHost.ScriptPaths.StoreFile(fileName);
        formatVersion = 1;
        m_dataDict = [];
        m_decryptedDataDict = [];
        m_plainBytes = 0;
        m_fileName = fileName;
        m_filePath = path;
        Deserialize();
        return true;
    }

    public bool HasKey(string key) => m_decryptedDataDict.ContainsKey(key);

    /// <summary>About the memory the entries take, their plain and their enciphered forms.</summary>
    public long TextBytes => CipherFactor * m_plainBytes;

    /// <summary><see cref="TextBytes"/> once <see cref="Set"/> has stored <paramref name="value"/> under <paramref name="key"/>.</summary>
    public long TextBytesWith(string key, string? value) => CipherFactor * PlainBytesWith(key, value);

    /// <summary>The plain form once, the cipher's text (Base64 of the enciphered bytes) about twice.</summary>
    private const int CipherFactor = 3;

    private long PlainBytesWith(string key, string? value) =>
        m_plainBytes + StoreEntrySize.Of(key, value) - (m_decryptedDataDict.TryGetValue(key, out var old) ? StoreEntrySize.Of(key, old) : 0);

    /// <summary>The plain value, or the empty text when the key is absent.</summary>
    public string? Get(string key) => m_decryptedDataDict.TryGetValue(key, out var value) ? value : string.Empty;

    /// <summary>Adds or replaces an entry in memory; the file is written by <see cref="Serialize"/>.</summary>
    public void Set(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_dataDict[EncryptionHandler.Encrypt(key)] = EncryptionHandler.Encrypt(value);
        m_plainBytes = PlainBytesWith(key, value);
        m_decryptedDataDict[key] = value;
    }

    /// <summary>Removes the entry and, if there was one, writes the file. A null key is ignored.</summary>
    public void Remove(string? key)
    {
        if (key is null || !m_dataDict.Remove(EncryptionHandler.Encrypt(key)))
            return;
        if (m_decryptedDataDict.Remove(key, out var old))
            m_plainBytes -= StoreEntrySize.Of(key, old);
        Serialize();
    }

    /// <summary>Removes every entry and writes the file.</summary>
    public void Clear()
    {
        m_dataDict.Clear();
        m_decryptedDataDict.Clear();
        m_plainBytes = 0;
        Serialize();
    }

    public bool IsEmpty() => m_dataDict.Count == 0;

    /// <summary>The plain entries as one compact JSON object of string members.</summary>
    public string ToJson() => JsonSerializer.Serialize(m_decryptedDataDict);

    /// <summary>
    /// Replaces the entries with the JSON object <paramref name="strJson"/> and writes the file; the
    /// empty text changes nothing. Text that is not an object of strings raises the JSON error.
    /// </summary>
    public void FromJson(string strJson)
    {
        if (strJson.Length == 0)
            return;
        m_decryptedDataDict = JsonSerializer.Deserialize<Dictionary<string, string?>>(strJson) ?? [];
        m_plainBytes = m_decryptedDataDict.Sum(entry => StoreEntrySize.Of(entry.Key, entry.Value));
        m_dataDict.Clear();
        foreach (var (key, value) in m_decryptedDataDict)
            m_dataDict[EncryptionHandler.Encrypt(key)] = EncryptionHandler.Encrypt(value);
        Serialize();
    }

    /// <summary>Writes the whole file, making its folder when missing; false (logged) when it could not be written.</summary>
    public bool Serialize() => StoreFile.Write(m_filePath, formatVersion, Records());

    /// <summary>Loads the file into memory; a damaged file is logged and moved aside.</summary>
    public void Deserialize() => StoreFile.Read(m_filePath, version => formatVersion = version, AddRecord);

    /// <summary>Moves the store's file aside (kept, renamed to say why and when).</summary>
    public void ReadException() => StoreFile.SetAside(m_filePath);

    /// <summary>Moves the store's file aside (kept, renamed to say why and when).</summary>
    public void ParseException() => StoreFile.SetAside(m_filePath);

    private void AddRecord(byte[] keyBytes, byte[] valueBytes)
    {
        var cipherKey = EncryptionHelper.Bytes2StringForEncryption(keyBytes)
            ?? throw new InvalidDataException("A record has an empty key.");
        var cipherValue = EncryptionHelper.Bytes2StringForEncryption(valueBytes) ?? string.Empty;
        var key = EncryptionHandler.Decrypt(cipherKey);
        var value = EncryptionHandler.Decrypt(cipherValue);
        if (m_dataDict.ContainsKey(cipherKey))
        {
            m_dataDict[cipherKey] = cipherValue;
            m_plainBytes = PlainBytesWith(key, value);
            m_decryptedDataDict[key] = value;
            return;
        }
        // NB: two cipher texts can decipher to one plain key; Add then fails and the file counts as damaged.
        m_decryptedDataDict.Add(key, value);
        m_plainBytes += StoreEntrySize.Of(key, value);
        m_dataDict.Add(cipherKey, cipherValue);
    }

    private IEnumerable<(byte[], byte[])> Records()
    {
        foreach (var (cipherKey, cipherValue) in m_dataDict)
        {
            if (EncryptionHelper.String2BytesForEncryption(cipherKey) is { } key
                && EncryptionHelper.String2BytesForEncryption(cipherValue) is { } value)
                yield return (key, value);
        }
    }
}
