using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Input;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;
using Tolvi.Startup;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>
/// The log viewer's filter from the keyboard: F3 steps the level shown (all, warnings and errors,
/// errors only), F4 opens a search line whose text filters as it is typed (Enter keeps it, Escape
/// clears it).
/// </summary>
internal sealed class LogViewerControls
{
    private readonly InputField _search;

    private LogViewerControls(InputField search)
    {
        _search = search;
        _search.OnValueChanged.AddListener(text =>
        {
            if (Viewer() is { } viewer)
                viewer.Search = text;
        });
    }

    public bool IsSearching => _search.SceneObject.ActiveSelf;

    public InputField SearchField => _search;

    public static LogViewerControls Create(Transform parent)
    {
        var field = DiagnosticsUi.Field(parent, "LogSearch", "search the log (Enter keeps, Esc clears)", new Vector2(0, 1), new Vector2(1, 1), 34, -84);
        field.SceneObject.SetActive(false);
        return new LogViewerControls(field);
    }

    /// <summary>The log viewer on screen; null (and a warning) when the log viewer is off.</summary>
    public static LogViewer? Viewer(bool warn = false)
    {
        var viewer = SceneManager.FindObjectOfType<LogViewer>();
        if (viewer is { IsActiveAndEnabled: true })
            return viewer;
        if (warn)
            Log.Warning("[Diagnostics] The log viewer is off: it shows in runs with the log on (--log-enabled)");
        return null;
    }

    public void StepLevel()
    {
        if (Viewer(warn: true) is not { } viewer)
            return;
        viewer.MinimumLevel = viewer.MinimumLevel switch
        {
            LogLevel.Info => LogLevel.Warning,
            LogLevel.Warning => LogLevel.Error,
            _ => LogLevel.Info,
        };
        Log.Info("[Diagnostics] Log viewer shows " + LogViewer.LevelName(viewer.MinimumLevel));
    }

    public void OpenSearch()
    {
        if (Viewer(warn: true) is not { } viewer)
            return;
        _search.SceneObject.SetActive(true);
        _search.SetTextWithoutNotify(viewer.Search);
        _search.CaretPosition = viewer.Search.Length;
        _search.ActivateInputField();
    }

    public void CloseSearch() => _search.SceneObject.SetActive(false);

    /// <summary>After every Update: Enter keeps the search, Escape clears it; either closes the line.</summary>
    public void LateUpdate(IReadOnlyList<KeyPress> keys)
    {
        if (!IsSearching)
            return;
        foreach (var press in keys)
        {
            if (press.Key == Key.Escape)
            {
                _search.Text = "";
                CloseSearch();
                return;
            }
            if (press.Key == Key.Enter)
            {
                CloseSearch();
                return;
            }
        }
        if (!_search.IsFocused)
            _search.ActivateInputField();
    }
}
