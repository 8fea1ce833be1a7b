using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.ScriptHost;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>
/// The Lua console in the window (F2): one line that runs in the game's scripts on Enter, the lines
/// and their results above it (also in the log, "[Console]"), and the history of the lines run,
/// recalled with Up and Down. Escape closes it.
/// </summary>
internal sealed class LuaConsoleView
{
    private const int OutputLines = 9;
    private const int MaxHistory = 100;
    private const int MaxResultLength = 400;

    private readonly SceneObject _panel;
    private readonly UIText _output;
    private readonly InputField _field;
    private readonly ScriptConsole _console = new();
    private readonly List<string> _history = [];
    private readonly List<string> _outputLines = [];
    private int _recalled;

    private LuaConsoleView(SceneObject panel, UIText output, InputField field)
    {
        _panel = panel;
        _output = output;
        _field = field;
        _field.OnSubmit.AddListener(Submit);
    }

    public bool IsOpen => _panel.ActiveSelf;

    public InputField Field => _field;

    public IReadOnlyList<string> History => _history;

    /// <summary>The lines shown above the input, oldest first.</summary>
    public IReadOnlyList<string> Output => _outputLines;

    public static LuaConsoleView Create(Transform parent)
    {
        var panel = DiagnosticsUi.Panel(parent, "LuaConsole", new Color(0.02f, 0.02f, 0.03f, 1), Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 230), Vector2.Zero);
        var rect = panel.RectTransform;
        var output = DiagnosticsUi.Text(rect, "Output", 14, new Color(0.85f, 0.95f, 0.85f, 1), TextAnchor.LowerLeft, 10, 52, 10, 6);
        var field = DiagnosticsUi.Field(rect, "Line", "Lua (Enter runs, Up/Down history, Esc closes)", Vector2.Zero, new Vector2(1, 0), 36, 8);
        panel.SceneObject.SetActive(false);
        return new LuaConsoleView(panel.SceneObject, output, field);
    }

    public void Open()
    {
        _panel.SetActive(true);
        _recalled = _history.Count;
        _field.ActivateInputField();
    }

    public void Close()
    {
        _field.DeactivateInputField();
        _panel.SetActive(false);
    }

    /// <summary>After every Update: history keys, and the line stays in focus while the console is open.</summary>
    public void LateUpdate(IReadOnlyList<KeyPress> keys)
    {
        if (!IsOpen)
            return;
        foreach (var press in keys)
        {
            switch (press.Key)
            {
                case Key.Escape:
                    Close();
                    return;
                case Key.Up:
                    Recall(-1);
                    break;
                case Key.Down:
                    Recall(+1);
                    break;
            }
        }
        if (!_field.IsFocused)
            _field.ActivateInputField();
    }

    private void Recall(int step)
    {
        if (_history.Count == 0)
            return;
        _recalled = Math.Clamp(_recalled + step, 0, _history.Count);
        _field.Text = _recalled < _history.Count ? _history[_recalled] : "";
        _field.CaretPosition = _field.Text.Length;
    }

    private void Submit(string line)
    {
        _field.Text = "";
        if (string.IsNullOrWhiteSpace(line))
            return;
        if (_history.Count == 0 || _history[^1] != line)
            _history.Add(line);
        if (_history.Count > MaxHistory)
            _history.RemoveAt(0);
        _recalled = _history.Count;
        var result = _console.Run(line);
        var text = result.Succeeded ? result.Text : "error: " + result.Text;
        Log.Info("[Console] > " + line);
        // A warning, not an error: a console mistake is no script error for the overlay.
        if (result.Succeeded)
            Log.Info("[Console] " + text);
        else
            Log.Warning("[Console] " + text);
        Append("> " + line);
        if (result.Printed.Length > 0)
            Append(result.Printed);
        Append(text.Length > MaxResultLength ? text[..MaxResultLength] + "…" : text);
    }

    private void Append(string text)
    {
        foreach (var line in text.Split('\n'))
            _outputLines.Add(line);
        while (_outputLines.Count > OutputLines)
            _outputLines.RemoveAt(0);
        _output.Text = string.Join('\n', _outputLines);
    }
}
