using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tolvi.Content;
using Tolvi.Core;
using Tolvi.Engine.Content;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Startup;

namespace Tolvi.Text;

/// <summary>
/// The table of display texts of the current language. It loads the language's text file from the
/// content and from the local content cache (the later one wins where both hold a key), answers
/// lookups by key regardless of case, and fills "{0}", "{1}", … placeholders from arguments.
/// </summary>
public sealed class GameTextModel : SingletonInSceneDontDestroy<GameTextModel>
{
    /// <summary>Integer preference that, set to 1 in a test build, makes every lookup show its key.</summary>
    public const string TEST_SHOW_TEXT_KEY = "TestShowTextKey";

    private readonly Dictionary<string, string> m_text = new(StringComparer.Ordinal);
    private bool m_bundleLoaded;
    private bool m_cdnLoaded;
    private bool _restartRequested;
    private string? _loadedFrom;

    /// <summary>True once both sources have been merged (each counts when it had no table or an unreadable one).</summary>
    public bool IsLoaded => m_bundleLoaded && m_cdnLoaded;

    /// <summary>Number of keys in the table.</summary>
    public int Count => m_text.Count;

    /// <summary>True when the content in use is not the content the table was loaded from (a content update switched it).</summary>
    public bool IsStale => IsLoaded && ContentSystem.Current is { } content && _loadedFrom != content.Active.Hash;

    protected override void Start()
    {
        if (IsRegisteredInstance)
            StartRoutine(LoadTables());
    }

    /// <summary>
    /// The text of <paramref name="key"/> (lower-cased and trimmed), formatted with
    /// <paramref name="arguments"/> when there are any. A key without a text, or with an empty one,
    /// comes back in its lower-cased, trimmed form. In a test build with "TestShowTextKey" at 1 the
    /// key comes back as given.
    /// </summary>
    public string GetText(string key, params object?[]? arguments)
    {
        if (ProjectConfig.IS_TEST_MODE && Preferences.GetInt(TEST_SHOW_TEXT_KEY, 0) == 1)
            return key;
        var normal = key.ToLowerInvariant().Trim();
        if (!m_text.TryGetValue(normal, out var text) || text.Length == 0)
            return normal;
        if (arguments is not { Length: > 0 })
            return text;
        try
        {
            return string.Format(FormatCulture(), text, arguments);
        }
        catch (FormatException e)
        {
            // A table entry whose placeholders do not fit its arguments is shown unformatted rather than failing its caller.
            Log.Warning($"[GameTextModel] text '{normal}' does not fit its {arguments.Length} argument(s): {e.Message}");
            return text;
        }
    }

    /// <summary>Whether the table holds <paramref name="key"/> lower-cased (not trimmed).</summary>
    public bool HasText(string key) => m_text.ContainsKey(key.ToLowerInvariant());

    /// <summary>
    /// Merges a JSON object of string members into the table, each key lower-cased, replacing texts
    /// already there. Null does nothing; text that is not such an object is logged and merges nothing.
    /// </summary>
    public void LoadText(string? text) => MergeInto(m_text, text);

    private static void MergeInto(Dictionary<string, string> table, string? text)
    {
        if (text is null)
            return;
        var merged = new List<KeyValuePair<string, string>>();
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"[GameTextModel] a text table must be a JSON object, not {document.RootElement.ValueKind}; nothing merged");
                return;
            }
            var skipped = 0;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String)
                    merged.Add(new(member.Name.ToLowerInvariant(), member.Value.GetString()!));
                else
                    skipped++;
            }
            if (skipped > 0)
                Log.Warning($"[GameTextModel] {skipped} member(s) of a text table are not texts and were left out");
        }
        catch (JsonException e)
        {
            Log.Error($"[GameTextModel] a text table is not valid JSON, nothing merged: {e.Message}");
            return;
        }
        foreach (var (key, value) in merged)
            table[key] = value;
    }

    /// <summary>
    /// Loads the table again from the content in use and from the local content cache, in place of
    /// the one there, and calls <paramref name="done"/> when both are in; no restart follows.
    /// </summary>
    public void Reload(Action done)
    {
        m_bundleLoaded = m_cdnLoaded = false;
        StartRoutine(LoadTables(() =>
        {
            Log.Info("[GameTextModel] texts reloaded from the content in use");
            done();
        }));
    }

    private IEnumerator LoadTables(Action? reloaded = null)
    {
        while (LocalizationModel.Instance is not { Isloaded: true })
            yield return null;
        var fresh = new Dictionary<string, string>(StringComparer.Ordinal);
        _loadedFrom = ContentSystem.Current?.Active.Hash;
        var file = LocalizationModel.Instance.GetTextFile();
        if (file?.fileKey is not { Length: > 0 } fileKey)
        {
            Log.Error("[GameTextModel] the current language has no text file; texts show their keys");
            m_bundleLoaded = m_cdnLoaded = true;
            Complete();
            yield break;
        }
        AddressableLoader.LoadText(fileKey, file.assetReference, text =>
        {
            Merge(text);
            m_bundleLoaded = true;
            Complete();
        });
        CDNLoader.LoadText(PathHelper.GetCdnPath() + fileKey, text =>
        {
            Merge(text);
            m_cdnLoaded = true;
            Complete();
        });

        // A reload builds its table apart, so lookups keep the old texts until the new ones are whole.
        void Merge(string? text) => MergeInto(reloaded is null ? m_text : fresh, text);

        void Complete()
        {
            if (reloaded is null)
            {
                CheckCompletion();
                return;
            }
            if (!m_bundleLoaded || !m_cdnLoaded)
                return;
            m_text.Clear();
            foreach (var (key, value) in fresh)
                m_text[key] = value;
            reloaded();
        }
    }

    private void CheckCompletion()
    {
        if (!m_bundleLoaded || !m_cdnLoaded || _restartRequested)
            return;
        _restartRequested = true;
        // The run's application manager, on the same first scene, leaves it for the initial scene.
        if (ApplicationManager.Instance is { IsAlive: true } application)
            application.Restart();
        else
            Log.Error("[GameTextModel] the texts are in, but there is no application manager to restart the game");
    }

    private static CultureInfo FormatCulture() => LocalizationModel.Instance is { } model
        ? LanguageCultures.Of(model.GetCurLanguage())
        : CultureInfo.InvariantCulture;
}
