/*
 * Drives the desktop host through its input queue and checks what the diagnostics show after a few
 * frames. Press and Enter push input and step two frames, Wait steps until a condition holds, and
 * Shot steps three frames and saves a picture. The first test is one continuous session: its later
 * checks count on the console lines, log level and pause state left by the earlier steps, so their
 * order matters. The second test sends the same keys to a run without test mode and checks that
 * nothing reacts.
 */
using System.Text.RegularExpressions;
using Tolvi.Content.Format.Settings;
using Tolvi.Desktop.Diagnostics;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Tests.Windowing;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.ScriptHost;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.Diagnostics;

/// <summary>
/// The developer diagnostics of a test-mode run in a real window, driven through the keyboard input
/// as a developer would: the label and the debug window, the Lua console, the log viewer's filter,
/// and the hooks on time and screenshots. The screenshots land next to the test binaries.
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed partial class DiagnosticsWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds this class anew for each test and disposes it afterwards, so the two tests
    /// never share a run.
    /// </summary>
    private readonly WindowRun _run = new("diagnostics");

    private string Writable => _run.Writable;

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void A_test_mode_run_shows_the_figures_runs_console_lines_and_holds_time_from_the_keys()
    {
        _run.Start(new DesktopOptions { TestMode = true, LogEnabled = true });
        var diagnostics = _run.Host.Diagnostics ?? throw new Xunit.Sdk.XunitException("a test-mode run has no diagnostics");
        // The console lines below run in the game's scripts and expect LuaUpdate to be a function,
        // so the scripts must be up first.
        Wait(() => LuaManager.Instance is { Initialized: true });
        Frames(30);

        // The label and the window show figures of this run, taken from the engine and the GPU backend.
        Assert.Matches(FrameRateLine(), diagnostics.Label.Text);
        Press(Key.F1);
        Assert.True(diagnostics.Window.Visible);
        var window = diagnostics.Window.Text;
        Assert.Contains($"Resolution: {Screen.Width}×{Screen.Height}", window);
        Assert.Contains("Backend: OpenGL 3.3", window);
        // Figure gives -1 for a missing line, so this fails on an absent figure as well as on
        // zero; the whole window text is the failure message.
        Assert.True(Figure(window, @"Draw calls: (\d+) per frame") > 0, window);
        Assert.True(Figure(window, @"Textures: (\d+) on the GPU") > 0, window);
        Assert.Matches(@"GC collections: gen0 \d+, gen1 \d+, gen2 \d+", window);
        Assert.Matches(@"Memory: managed [\d.]+ MB, process [\d.]+ MB, scripts [\d.]+ MB", window);
        Assert.Matches(@"Frame time: mean [\d.]+ ms, p99 [\d.]+ ms", window);
        Shot("diagnostics-window.png");
        Press(Key.F1);
        Assert.False(diagnostics.Window.Visible);

        // The console: a line typed and entered runs in the game's scripts; errors show and it goes on; Up recalls.
        var console = diagnostics.Console;
        Press(Key.F2);
        Assert.True(console.IsOpen);
        Enter("tolvi_answer = 6 * 7");
        Enter("tolvi_answer, type(LuaUpdate)");
        // Each entry adds an echo after "> " and then its result: an assignment gives "(no
        // value)", and several values are joined by tabs with strings in quotes.
        Assert.Equal(["> tolvi_answer = 6 * 7", "(no value)", "> tolvi_answer, type(LuaUpdate)", "42\t\"function\""], console.Output);
        Enter("print('printed ' .. tolvi_answer)");
        Assert.Equal(["> print('printed ' .. tolvi_answer)", "printed 42", "(no value)"], console.Output.TakeLast(3));
        Enter("Keyboard.TypedThisFrame()");
        Assert.Equal("\"\"", console.Output[^1]);
        Enter("nil + 1");
        Assert.Contains(console.Output, line => line.StartsWith("error: console:1: attempt to perform arithmetic on a nil value", StringComparison.Ordinal));
        // A mistake typed in the console is reported there only and must not raise the script
        // error overlay.
        Assert.Null(_run.Host.ErrorOverlay!.Shown);
        Press(Key.Up);
        Assert.Equal("nil + 1", console.Field.Text);
        // Five lines are in the history and the first Up showed the fifth, so three more reach the
        // second. Down then gives the third, and Up the second again, which Enter runs once more.
        Press(Key.Up);
        Press(Key.Up);
        Press(Key.Up);
        Assert.Equal("tolvi_answer, type(LuaUpdate)", console.Field.Text);
        Press(Key.Down);
        Assert.Equal("print('printed ' .. tolvi_answer)", console.Field.Text);
        Press(Key.Up);
        Assert.Equal("tolvi_answer, type(LuaUpdate)", console.Field.Text);
        Press(Key.Enter);
        Assert.Equal("42\t\"function\"", console.Output[^1]);
        Assert.True(console.Field.IsFocused);
        Shot("diagnostics-console.png");
        Press(Key.Escape);
        Assert.False(console.IsOpen);
        Assert.False(_run.Host.Runtime.Input.TextCaptured);

        // The log viewer: F3 steps the level, F4 searches as it is typed.
        var viewer = LogViewerControls.Viewer()!;
        Press(Key.F3);
        Assert.Equal(LogLevel.Warning, viewer.MinimumLevel);
        Assert.All(viewer.Lines.Skip(1), line => Assert.Matches(@"^\[[WE]\] ", line));
        // Two further presses bring the level round from Warning to Info, which the "all levels"
        // header below relies on.
        Press(Key.F3);
        Press(Key.F3);
        Assert.Equal(LogLevel.Info, viewer.MinimumLevel);
        Press(Key.F4);
        // No Enter follows: the filter has to apply while the text is being typed.
        _run.Host.Runtime.Input.PushText("[Console] >");
        Frames(2);
        Assert.Equal("[Console] >", viewer.Search);
        Assert.Equal("[filter] all levels, containing \"[Console] >\"", viewer.Lines[0]);
        Assert.Equal(6, viewer.Lines.Count(l => l.StartsWith("[Console] > ", StringComparison.Ordinal)));
        Assert.All(viewer.Lines.Skip(1), line => Assert.Contains("[Console] >", line));
        Shot("diagnostics-log-search.png");
        Press(Key.Escape);
        Assert.False(diagnostics.LogControls.IsSearching);
        Assert.Equal("", viewer.Search);

        // Pause stops game time (the scripts' too) while frames go on; a step runs exactly one frame.
        Press(Key.F5);
        // Press has already run two frames, so the pause is in force when the time is read.
        var paused = Time.Now;
        var frame = Time.FrameCount;
        Frames(10);
        Assert.Equal(paused, Time.Now);
        Assert.Equal(frame + 10, Time.FrameCount);
        Assert.Contains("PAUSED", diagnostics.Label.Text);
        Press(Key.F2);
        Enter("Time.Now");
        Frames(10);
        Enter("Time.Now");
        // Each entry adds an echo and a value, so the last item is the second reading and the
        // third from the end is the first; equal readings show that script time stood still for
        // the ten frames between.
        Assert.Equal(console.Output[^3], console.Output[^1]);
        Press(Key.Escape);
        Press(Key.F6);
        Frames(5);
        Assert.True(Time.Now > paused);
        // Seven frames have run since F6 was pushed; if the step had released the pause, the next
        // five would move the time on.
        var stepped = Time.Now;
        Frames(5);
        Assert.Equal(stepped, Time.Now);
        Press(Key.F5);
        Assert.True(Time.Now > stepped);

        // Slow motion runs game time at a quarter of real time.
        Press(Key.F7);
        Assert.Equal(Time.UnscaledDeltaTime * TimeHooks.SlowMotionFactor, Time.DeltaTime, 5);
        Press(Key.F7);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Time.UnscaledDeltaTime, Time.DeltaTime);

        // F12 saves the frame as a picture in the writable directory.
        Press(Key.F12);
        var shots = Directory.GetFiles(Path.Combine(Writable, "Screenshots"), "*.png");
        var shot = Assert.Single(shots);
        var picture = new ManagedImageDecoder().Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((Screen.Width, Screen.Height), (picture.Width, picture.Height));
    }

    [WindowFact]
    public void A_run_whose_test_mode_is_off_has_none_of_it_even_with_the_log_on()
    {
        // The options below leave TestMode unset, so the build settings must not turn it on
        // either, or the test would prove nothing.
        Assert.False(BuildSettings.Current.GetBool("Client.TestMode", false));
        _run.Start(new DesktopOptions { LogEnabled = true });
        var lines = new List<string>();
        using var listener = Log.Listen((_, line) =>
        {
            // Log lines may arrive from another thread while the list is read, so adding and
            // checking take the same lock.
            lock (lines)
                lines.Add(line);
        });
        Wait(() => LuaManager.Instance is { Initialized: true });
        foreach (var key in new[] { Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F12 })
            Press(key);
        // With a console open, this text and Enter would run as a line and log an echo.
        _run.Host.Runtime.Input.PushText("tolvi_typed = 1");
        Press(Key.Enter);

        Assert.Null(_run.Host.Diagnostics);
        Assert.Null(SceneManager.Find(DeveloperDiagnostics.ObjectName));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Directory.Exists(Path.Combine(Writable, "Screenshots")));
        Assert.Equal(LogLevel.Info, LogViewerControls.Viewer()!.MinimumLevel);
        lock (lines)
            Assert.DoesNotContain(lines, line => line.StartsWith("[Diagnostics]", StringComparison.Ordinal) || line.StartsWith("[Console]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Matches a label such as "60.0 fps  16.7 ms  p99 17.2 ms", with two spaces between the parts
    /// and nothing before or after.
    /// </summary>
    [GeneratedRegex(@"^\d+\.\d fps  \d+\.\d ms  p99 \d+\.\d ms$")]
    private static partial Regex FrameRateLine();

    /// <summary>
    /// Parses the first capture group of the first match, or returns -1 when the pattern is not
    /// found.
    /// </summary>
    private static int Figure(string text, string pattern) =>
        Regex.Match(text, pattern) is { Success: true } match ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : -1;

    /// <summary>Types <paramref name="line"/> into the open console and enters it.</summary>
    private void Enter(string line)
    {
        // Text and key are both queued before any frame runs, in the order in which a developer
        // would type them.
        _run.Host.Runtime.Input.PushText(line);
        _run.Host.Runtime.Input.Push(new KeyPress(Key.Enter));
        Frames(2);
    }

    /// <summary>
    /// Pushed input takes effect only as frames run, so callers can check the result straight
    /// after; those two frames also count towards time and FrameCount.
    /// </summary>
    private void Press(Key key)
    {
        _run.Host.Runtime.Input.Push(new KeyPress(key));
        Frames(2);
    }

    /// <summary>
    /// The condition is tested before the deadline on each pass, so one reached during the last
    /// frame still counts. The limit is wall-clock time, whatever the frame rate.
    /// </summary>
    private void Wait(Func<bool> reached, double seconds = 40)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!reached())
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"not reached within {seconds} s");
            Frames(1);
        }
    }

    private void Frames(int count) => HostFrames.Steps(_run.Host, _run.List, count);

    private void Shot(string name) => HostFrames.Steps(_run.Host, _run.List, 3, name);
}
