/*
 * Keeps integers and texts by key in two dictionaries and mirrors them to one JSON file. The file
 * is read on first access: the getters, setters and DeleteKey call Load, which does its work once
 * until Open resets it. Changes touch only memory and set _changed. Save and SaveAtQuit adjust
 * that flag and then leave the writing to SaveIfChanged.
 */
using System.Text.Json;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Storage;

/// <summary>The preferences of one run, behind <see cref="Preferences"/>.</summary>
internal sealed class PreferenceStore
{
    private Dictionary<string, int> _ints = [];
    private Dictionary<string, string> _strings = [];
    private string? _path;
    private bool _loaded;
    private bool _changed;

    // A save that failed is not tried again every frame: the next change (or an explicit save) tries it, and it is logged once until a save succeeds.
    private bool _saveFailing;

    /// <summary>
    /// Resolved on first use, so an earlier Open keeps the default path from being worked out.
    /// </summary>
    public string FilePath => _path ??= Path.Combine(Application.WritableDirectory, Preferences.FileName);

    /// <summary>Uses <paramref name="path"/> from now on, reading it afresh.</summary>
    public void Open(string path)
    {
        _path = Path.GetFullPath(path);
        // Nothing is read here; the next access replaces both dictionaries with what the new file
        // holds.
        _loaded = false;
        _changed = false;
    }

    public bool HasKey(string key)
    {
        Load();
        return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public int GetInt(string key, int fallback = 0)
    {
        Load();
        return _ints.TryGetValue(key, out var value) ? value : fallback;
    }

    public void SetInt(string key, int value)
    {
        Load();
        // A key holds one kind of value: after SetString("a", "x"), SetInt("a", 3) drops the text
        // and GetString("a") returns its fallback.
        _strings.Remove(key);
        // Setting an equal value leaves _changed alone, so repeating it each frame causes no disk
        // write.
        if (_ints.TryGetValue(key, out var old) && old == value)
            return;
        _ints[key] = value;
        _changed = true;
    }

    public string GetString(string key, string fallback = "")
    {
        Load();
        return _strings.TryGetValue(key, out var value) ? value : fallback;
    }

    public void SetString(string key, string value)
    {
        Load();
        _ints.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value)
            return;
        _strings[key] = value;
        _changed = true;
    }

    public void DeleteKey(string key)
    {
        Load();
        // The single | runs both removals; || would skip the second once the first succeeded.
        _changed |= _ints.Remove(key) | _strings.Remove(key);
    }

    public void Save()
    {
        Load();
        // Forces a write even without changes, which also retries after a failed save.
        _changed = true;
        SaveIfChanged();
    }

    public void SaveAtQuit()
    {
        // A failed save clears _changed, so _saveFailing is what still tells that values are
        // unwritten.
        _changed |= _saveFailing;
        SaveIfChanged();
    }

    public void SaveIfChanged()
    {
        // Before loading, the dictionaries do not reflect the file, and writing them would replace
        // stored values with nothing.
        if (!_loaded || !_changed)
            return;
        var path = FilePath;
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, new StoredPreferences { Ints = _ints, Strings = _strings }, PreferencesJson.Default.StoredPreferences);
                // The bytes must reach the disk before the rename, or a crash could leave the
                // final name on incomplete content.
                stream.Flush(flushToDisk: true);
            }
            // Runs after the using block because the stream, opened with FileShare.None, must be
            // closed first.
            File.Move(temporary, path, overwrite: true);
            _changed = false;
            if (_saveFailing)
                Log.Info($"[Preferences] '{path}' is saved again");
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every value stays in memory, so the next save after a change writes them all.
            _changed = false;
            TryDelete(temporary);
            if (!_saveFailing)
                Log.Error($"[Preferences] Could not save '{path}': {e.Message}; the next change tries again");
            _saveFailing = true;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Preferences] '{path}' could not be removed: {e.Message}");
        }
    }

    private void Load()
    {
        if (_loaded)
            return;
        // Set before reading, so a failed read is not repeated on every access.
        _loaded = true;
        _ints = [];
        _strings = [];
        var path = FilePath;
        if (!File.Exists(path))
            return;
        try
        {
            using var stream = File.OpenRead(path);
            // A file holding just the JSON literal null parses without error; throwing sends it
            // down the damaged-file path.
            var stored = JsonSerializer.Deserialize(stream, PreferencesJson.Default.StoredPreferences)
                ?? throw new JsonException("the file holds null");
            _ints = stored.Ints ?? [];
            _strings = stored.Strings ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                // Moving the file away keeps the next save from overwriting its content.
                var aside = AsideFiles.Move(path, "damaged");
                Log.Warning($"[Preferences] '{path}' could not be read ({e.Message}); it was moved aside as '{aside}' and the preferences start empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Preferences] '{path}' could not be read ({e.Message}) nor moved aside ({moveError.Message}); the preferences start empty.");
            }
        }
    }
}
