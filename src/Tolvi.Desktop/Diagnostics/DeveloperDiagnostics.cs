/*
 * Lays developer tools over the running game and turns function-key presses into actions on them.
 * Install builds the root object with its views and hands over the backend, which Refresh and the
 * screenshot key need. Each Update records the frame's length, advances the time hooks, handles
 * the keys and redraws the figures at intervals. LateUpdate then passes the same key presses to
 * the console and the log search for their own editing keys. Both steps keep the input's TextOwner
 * in line with whichever text field is open.
 */
using Tolvi.Engine.Backends;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Input;
using Tolvi.Engine.UI;
using Tolvi.Platform;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>
/// Development runs (test mode) only: the frame-rate label, the debug window, the Lua console, the
/// log viewer's filter and the time and screenshot hooks, over the game and driven by the function
/// keys of <see cref="DiagnosticKeys"/>. It survives scene loads.
/// </summary>
internal sealed class DeveloperDiagnostics : Behaviour
{
    public const string ObjectName = "DeveloperDiagnostics";

    /// <summary>
    /// At 60 frames a second, 600 frames cover the last ten seconds.
    /// </summary>
    private const int FramesKept = 600;
    private const float RefreshSeconds = 0.25f;

    private readonly FrameTimes _frames = new(FramesKept);
    private IGameBackend _backend = null!;
    /// <summary>
    /// Starts at the full interval, so the first Update already shows figures.
    /// </summary>
    private float _sinceRefresh = RefreshSeconds;

    public FrameRateLabel Label { get; private set; } = null!;

    public DebugWindow Window { get; private set; } = null!;

    public LuaConsoleView Console { get; private set; } = null!;

    public LogViewerControls LogControls { get; private set; } = null!;

    public TimeHooks Hooks { get; } = new();

    /// <summary>Makes the diagnostics over everything but the script error overlay.</summary>
    public static DeveloperDiagnostics Install(IGameBackend backend)
    {
        var root = StandInUi.Root(ObjectName, short.MaxValue - 1);
        var diagnostics = root.AddComponent<DeveloperDiagnostics>();
        diagnostics._backend = backend;
        diagnostics.Label = FrameRateLabel.Create(root.Transform);
        diagnostics.Window = DebugWindow.Create(root.Transform);
        diagnostics.LogControls = LogViewerControls.Create(root.Transform);
        diagnostics.Console = LuaConsoleView.Create(root.Transform);
        Log.Info("[Diagnostics] on: " + DiagnosticKeys.Summary);
        return diagnostics;
    }

    protected override void Update()
    {
        // Unscaled, so the figures remain real frame lengths while game time is scaled.
        _frames.Add(Time.UnscaledDeltaTime);
        Hooks.Frame();
        var input = EngineRuntime.Current.Input;
        foreach (var press in input.FrameKeys)
            Handle(press.Key);
        // Set after the keys are handled, so a field opened or closed by this frame's press counts
        // at once.
        input.TextOwner = TextOwner();
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh < RefreshSeconds)
            return;
        // The surplus is dropped, not carried over: with frames of 0.1 s the sum reaches 0.3 s, so
        // a refresh comes every third frame.
        _sinceRefresh = 0;
        Refresh();
    }

    protected override void LateUpdate()
    {
        var input = EngineRuntime.Current.Input;
        // Each ignores the keys while closed. The key handler opens one only after closing the
        // other, so an Escape closes just one.
        Console.LateUpdate(input.FrameKeys);
        LogControls.LateUpdate(input.FrameKeys);
        // The game's scripts must not take a console line for their own key presses.
        input.TextOwner = TextOwner();
    }

    /// <summary>
    /// Gives up the text field, since no later Update would clear it.
    /// </summary>
    protected override void OnDisable() => EngineRuntime.Current.Input.TextOwner = null;

    /// <summary>
    /// The console goes first; null when neither field is open.
    /// </summary>
    private InputField? TextOwner() => Console.IsOpen ? Console.Field : LogControls.IsSearching ? LogControls.SearchField : null;

    /// <summary>Shows the figures of this moment in the label and the open window.</summary>
    public void Refresh()
    {
        Label.Show(_frames, Hooks.State);
        Window.Show(_frames, _backend.Statistics, Hooks.State);
    }

    private void Handle(Key key)
    {
        switch (key)
        {
            case DiagnosticKeys.DebugWindow:
                Window.Toggle();
                // Refreshed at once, so an opened window does not wait up to 0.25 s for current
                // figures.
                Refresh();
                break;
            case DiagnosticKeys.Console:
                if (Console.IsOpen)
                    Console.Close();
                else
                {
                    LogControls.CloseSearch();
                    Console.Open();
                }
                break;
            case DiagnosticKeys.LogLevel:
                LogControls.StepLevel();
                break;
            case DiagnosticKeys.LogSearch:
                // Closed first, and it stays closed even if OpenSearch finds no active log viewer
                // and only warns.
                Console.Close();
                LogControls.OpenSearch();
                break;
            case DiagnosticKeys.Pause:
                Hooks.TogglePause();
                Log.Info(Hooks.Paused ? "[Diagnostics] Game time paused" : "[Diagnostics] Game time runs");
                Refresh();
                break;
            case DiagnosticKeys.Step:
                Hooks.Step();
                Refresh();
                break;
            case DiagnosticKeys.SlowMotion:
                Hooks.ToggleSlowMotion();
                Log.Info(Hooks.SlowMotion ? $"[Diagnostics] Slow motion ×{TimeHooks.SlowMotionFactor}" : "[Diagnostics] Slow motion off");
                Refresh();
                break;
            case DiagnosticKeys.Screenshot:
                // Only asks the backend, which decides when or whether to save. Milliseconds in
                // the name keep two shots within one second apart.
                _backend.RequestScreenshot(Path.Combine(Application.WritableDirectory, "Screenshots", $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                break;
        }
    }
}
