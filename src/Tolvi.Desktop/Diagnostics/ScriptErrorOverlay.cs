using System.Collections.Concurrent;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
using Tolvi.Platform;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>
/// Development runs only: the latest script error (its file, line and Lua traceback; the host's own
/// frames stay in the log), or a content build that failed during live reload, shown over the game
/// until it is cleared, with the number of callback errors of the run when there was more than one.
/// Every callback error reaches it, logged or not. It survives scene loads, so an error raised while
/// the scripts restart stays on screen.
/// </summary>
internal sealed class ScriptErrorOverlay : Behaviour
{
    public const string ObjectName = "ScriptErrorOverlay";

    private const int MaxLength = 1800;

    private readonly ConcurrentQueue<string?> _incoming = new();
    private IDisposable? _subscription;
    private EngineRuntime? _runtime;
    private SceneObject? _panel;
    private UIText? _label;

    /// <summary>The error on screen; null when none is.</summary>
    public string? Shown { get; private set; }

    /// <summary>
    /// Installs the overlay over everything else, hidden; its panel is made when the first error
    /// comes, so that a run without errors spends nothing on it before its first screen.
    /// </summary>
    public static ScriptErrorOverlay Install()
    {
        var holder = new SceneObject(ObjectName);
        SceneManager.DontDestroyOnLoad(holder);
        return holder.AddComponent<ScriptErrorOverlay>();
    }

    private void MakePanel()
    {
        var root = StandInUi.Root(ObjectName + "Canvas", short.MaxValue);
        var panel = StandInUi.Panel("Panel", root.Transform, new Color(0.35f, 0.04f, 0.04f, 0.92f));
        panel.RaycastTarget = false;
        var rect = panel.RectTransform;
        rect.AnchorMin = new System.Numerics.Vector2(0, 0.35f);
        rect.AnchorMax = new System.Numerics.Vector2(1, 1);
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        StandInUi.Label(panel.Transform, "Error", "", 15, FontStyle.Normal, 16, new Color(1, 0.93f, 0.88f, 1));
        _panel = panel.SceneObject;
        _label = panel.Transform.Find("Error")!.SceneObject.GetComponent<UIText>();
        _label!.RaycastTarget = false;
    }

    /// <summary>Shows <paramref name="error"/> as a scripter reads it (no host frames); safe from any thread.</summary>
    public void Show(string error) => _incoming.Enqueue(ScriptErrorText.ForScripter(error));

    /// <summary>Hides the overlay; safe from any thread.</summary>
    public void Clear() => _incoming.Enqueue(null);

    /// <summary>Whether a logged error is a script's: a Lua traceback, or the scripts failing to start.</summary>
    public static bool IsScriptError(string message) =>
        message.Contains("stack traceback:", StringComparison.Ordinal)
        || message.Contains("the scripts could not start", StringComparison.Ordinal)
        || message.Contains(nameof(Lua.LuaScriptException), StringComparison.Ordinal);

    /// <summary>Callback errors of the run so far, as the overlay last showed them.</summary>
    public int Count { get; private set; }

    protected override void OnEnable()
    {
        _subscription = Log.Listen((level, message) =>
        {
            if (level == LogLevel.Error && IsScriptError(message))
                Show(message);
        });
        _runtime = EngineRuntime.Current;
        _runtime.CallbackErrorReported += Show;
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
        if (_runtime is not null)
            _runtime.CallbackErrorReported -= Show;
        _runtime = null;
    }

    private static string Heading(int count) =>
        count > 1 ? count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " script errors so far; the latest:\n" : "";

    protected override void Update()
    {
        string? latest = Shown;
        while (_incoming.TryDequeue(out var next))
            latest = next;
        var count = CallbackErrors.Count;
        if (latest == Shown && count == Count)
            return;
        var textChanged = latest != Shown;
        Count = count;
        Shown = latest;
        if (textChanged && latest is null)
            Log.Info("[ErrorOverlay] cleared");
        else if (textChanged)
        {
            var line = latest!.ReplaceLineEndings(" ");
            Log.Info("[ErrorOverlay] showing: " + line[..Math.Min(line.Length, 200)]);
        }
        if (latest is not null && _panel is null)
            MakePanel();
        if (EngineObject.Exists(_label))
            _label!.Text = latest is null ? "" : Heading(count) + (latest.Length > MaxLength ? latest[..MaxLength] + "…" : latest);
        if (EngineObject.Exists(_panel))
            _panel!.SetActive(latest is not null);
    }
}
