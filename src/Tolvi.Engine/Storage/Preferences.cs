using Tolvi.Engine.Core;

namespace Tolvi.Engine.Storage;

/// <summary>
/// Small persistent values (integers and texts by key) in one JSON file in the writable directory.
/// Changes are saved at the end of the frame, on quit and on <see cref="Save"/>, always through a
/// temporary file that replaces the old one, so a crash leaves the old or the new file, never half.
/// A file that cannot be read is set aside (renamed) with a warning and the store starts empty.
/// Each run has its own store.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static PreferenceStore Store => EngineRuntime.Current.Preferences;

    /// <summary>The file in use; the writable directory's "preferences.json" unless <see cref="Open"/> chose another.</summary>
    public static string FilePath => Store.FilePath;

    /// <summary>Uses <paramref name="path"/> from now on, reading it afresh.</summary>
    public static void Open(string path) => Store.Open(path);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void Save() => Store.Save();

    public static void SaveIfChanged() => Store.SaveIfChanged();

    /// <summary>The last save of a run: also tries again what an earlier failed save left unwritten.</summary>
    internal static void SaveAtQuit() => Store.SaveAtQuit();
}
