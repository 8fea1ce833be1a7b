using System.Collections.Concurrent;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;

namespace Tolvi.Startup;

/// <summary>
/// The in-game log viewer (the scene object "Reporter"): shows the latest log lines in the window
/// while it is active. It survives scene loads, so that it keeps showing across the start-up scenes.
/// </summary>
public sealed class LogViewer : Behaviour
{
    /// <summary>Lines kept on screen.</summary>
    public int maxLines = 11;

    /// <summary>Characters kept of a long line.</summary>
    public int maxLineLength = 110;

    [Authored]
    private UIText? _text = null;

    // Lines may come from any thread; the game thread takes them in every frame.
    private readonly ConcurrentQueue<string> _incoming = new();
    private readonly Queue<string> _lines = new();
    private IDisposable? _subscription;

    /// <summary>The lines on screen, oldest first.</summary>
    public IReadOnlyCollection<string> Lines => _lines;

    protected override void Awake() => SceneManager.DontDestroyOnLoad(SceneObject);

    protected override void OnEnable() => _subscription = Log.Listen(Receive);

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    protected override void Update()
    {
        var changed = false;
        while (_incoming.TryDequeue(out var line))
        {
            _lines.Enqueue(line);
            while (_lines.Count > maxLines)
                _lines.Dequeue();
            changed = true;
        }
        if (changed && EngineObject.Exists(_text))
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
        var text = prefix + message.ReplaceLineEndings(" ").Trim();
        _incoming.Enqueue(text.Length > maxLineLength ? text[..maxLineLength] + "…" : text);
    }
}
