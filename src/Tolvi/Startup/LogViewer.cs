using System.Collections.Concurrent;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Input;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;

namespace Tolvi.Startup;

/// <summary>
/// The in-game log viewer (the scene object "Reporter"): shows the latest log lines in the window
/// while it is active, optionally only those of a level and above and those containing a search
/// text (the development keys set both). It survives scene loads, so that it keeps showing across
/// the start-up scenes.
/// </summary>
public sealed class LogViewer : Behaviour
{
    /// <summary>Hides the viewer's panel, and shows it again; the viewer keeps taking lines while hidden.</summary>
    public const Key ToggleKey = Key.F8;

    /// <summary>Lines kept on screen.</summary>
    public int maxLines = 11;

    /// <summary>Characters kept of a long line.</summary>
    public int maxLineLength = 110;

    /// <summary>Lines kept to filter and search in, the newest ones.</summary>
    public int maxHistory = 1000;

    [Authored]
    private UIText? _text = null;

    // Lines may come from any thread; the game thread takes them in every frame.
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _incoming = new();
    private readonly Queue<(LogLevel Level, string Text)> _history = new();
    private readonly List<string> _lines = [];
    private IDisposable? _subscription;
    private LogLevel _minimumLevel = LogLevel.Info;
    private string _search = "";
    private bool _dirty;

    /// <summary>True while the panel is hidden with <see cref="ToggleKey"/>.</summary>
    public bool Hidden { get; private set; }

    /// <summary>The lines on screen, oldest first (after the filter line, when a filter is set).</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Only lines of this level and above are shown.</summary>
    public LogLevel MinimumLevel
    {
        get => _minimumLevel;
        set
        {
            _minimumLevel = value;
            _dirty = true;
        }
    }

    /// <summary>Only lines containing this text (ignoring case) are shown; empty shows all.</summary>
    public string Search
    {
        get => _search;
        set
        {
            _search = value ?? "";
            _dirty = true;
        }
    }

    /// <summary>The filter line shown above the lines while a filter is set; null without one.</summary>
    public string? FilterLine => _minimumLevel == LogLevel.Info && _search.Length == 0
        ? null
        : $"[filter] {LevelName(_minimumLevel)}" + (_search.Length == 0 ? "" : $", containing \"{_search}\"");

    /// <summary>What <see cref="MinimumLevel"/> shows, in words.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warnings and errors",
        LogLevel.Error => "errors only",
        _ => "all levels",
    };

    protected override void Awake() => SceneManager.DontDestroyOnLoad(SceneObject);

    protected override void OnEnable() => _subscription = Log.Listen(Receive);

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    /// <summary>Hides or shows the panel (every child of the viewer's object).</summary>
    public void SetHidden(bool hidden)
    {
        Hidden = hidden;
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetActive(!hidden);
        Log.Info(hidden ? $"[LogViewer] hidden; {ToggleKey} shows it again" : "[LogViewer] shown");
    }

    protected override void Update()
    {
        foreach (var press in EngineRuntime.Current.Input.FrameKeys)
        {
            if (press.Key == ToggleKey)
                SetHidden(!Hidden);
        }
        while (_incoming.TryDequeue(out var entry))
        {
            _history.Enqueue(entry);
            while (_history.Count > Math.Max(maxHistory, maxLines))
                _history.Dequeue();
            _dirty = true;
        }
        if (!_dirty)
            return;
        _dirty = false;
        Refresh();
    }

    private void Refresh()
    {
        _lines.Clear();
        var filter = FilterLine;
        var room = filter is null ? maxLines : Math.Max(1, maxLines - 1);
        // Newest first until the screen is full, then back into order.
        foreach (var (level, text) in _history.Reverse())
        {
            if (_lines.Count == room)
                break;
            if (level >= _minimumLevel && (_search.Length == 0 || text.Contains(_search, StringComparison.OrdinalIgnoreCase)))
                _lines.Add(Shorten(text));
        }
        _lines.Reverse();
        if (filter is not null)
            _lines.Insert(0, filter);
        if (EngineObject.Exists(_text))
            _text!.Text = string.Join('\n', _lines);
    }

    private void Receive(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Warning => "[W] ",
            LogLevel.Error => "[E] ",
            _ => "",
        };
        _incoming.Enqueue((level, prefix + message.ReplaceLineEndings(" ").Trim()));
    }

    private string Shorten(string text) => text.Length > maxLineLength ? text[..maxLineLength] + "…" : text;
}
