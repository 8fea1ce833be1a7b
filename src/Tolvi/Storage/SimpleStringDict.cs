using System.Text;
using System.Text.Json;

namespace Tolvi.Storage;

/// <summary>
/// A string dictionary kept in a file of the writable directory, keys and values as UTF-8.
/// Lookups come from memory; <see cref="Serialize"/> writes the whole file (scripts call it after
/// <see cref="Set"/>). A file that cannot be read is moved aside (kept) and the store starts from what it has.
/// Game thread only.
/// </summary>
public sealed class SimpleStringDict
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "The store's data model names this field.")]
    private string m_fileName = string.Empty;
    private string m_filePath = string.Empty;
    private Dictionary<string, string?> m_dataDict = [];
    private long m_textBytes;

    /// <summary>1 when created; replaced by the file's value on load; written as the file's first field.</summary>
    public int formatVersion { get; set; } = 1;

    /// <summary>A store for <paramref name="fileName"/> in the writable directory, loaded from it.</summary>
    public static SimpleStringDict Create(string fileName)
    {
        var dict = new SimpleStringDict();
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
        m_textBytes = 0;
        m_fileName = fileName;
        m_filePath = path;
        Deserialize();
        return true;
    }

    public bool HasKey(string key) => m_dataDict.ContainsKey(key);

    /// <summary>About the memory the entries take: two bytes a character and a few dozen an entry.</summary>
    public long TextBytes => m_textBytes;

    /// <summary><see cref="TextBytes"/> once <see cref="Set"/> has stored <paramref name="value"/> under <paramref name="key"/>.</summary>
    public long TextBytesWith(string key, string? value) =>
        m_textBytes + StoreEntrySize.Of(key, value) - (m_dataDict.TryGetValue(key, out var old) ? StoreEntrySize.Of(key, old) : 0);

    /// <summary>The value, or the empty text when the key is absent.</summary>
    public string? Get(string key) => m_dataDict.TryGetValue(key, out var value) ? value : string.Empty;

    /// <summary>Adds or replaces an entry in memory; the file is written by <see cref="Serialize"/>.</summary>
    public void Set(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_textBytes = TextBytesWith(key, value);
        m_dataDict[key] = value;
    }

    /// <summary>Removes the entry and, if there was one, writes the file.</summary>
    public void Remove(string key)
    {
        if (m_dataDict.Remove(key, out var old))
        {
            m_textBytes -= StoreEntrySize.Of(key, old);
            Serialize();
        }
    }

    public bool IsEmpty() => m_dataDict.Count == 0;

    /// <summary>The entries as one compact JSON object of string members.</summary>
    public string ToJson() => JsonSerializer.Serialize(m_dataDict);

    /// <summary>
    /// Replaces the entries with the JSON object <paramref name="strJson"/> (the empty text just empties
    /// the store), in memory only. Text that is not an object of strings raises the JSON error, with the
    /// entries already gone.
    /// </summary>
    public void FromJson(string strJson)
    {
        m_dataDict.Clear();
        m_textBytes = 0;
        if (strJson.Length != 0)
            m_dataDict = JsonSerializer.Deserialize<Dictionary<string, string?>>(strJson) ?? [];
        m_textBytes = m_dataDict.Sum(entry => StoreEntrySize.Of(entry.Key, entry.Value));
    }

    /// <summary>Writes the whole file, making its folder when missing; false (logged) when it could not be written.</summary>
    public bool Serialize() => StoreFile.Write(m_filePath, formatVersion, Records());

    /// <summary>Loads the file into memory; a damaged file is logged and moved aside.</summary>
    public void Deserialize() =>
        StoreFile.Read(m_filePath, version => formatVersion = version, (key, value) =>
            Set(Encoding.UTF8.GetString(key), Encoding.UTF8.GetString(value)));

    /// <summary>Moves the store's file aside (kept, renamed to say why and when).</summary>
    public void ReadException() => StoreFile.SetAside(m_filePath);

    /// <summary>Moves the store's file aside (kept, renamed to say why and when).</summary>
    public void ParseException() => StoreFile.SetAside(m_filePath);

    private IEnumerable<(byte[], byte[])> Records()
    {
        foreach (var (key, value) in m_dataDict)
            yield return (Encoding.UTF8.GetBytes(key),
                Encoding.UTF8.GetBytes(value ?? throw new ArgumentNullException(nameof(value), $"The value of '{key}' is null.")));
    }
}
