/*
 * Drives a LogViewer inside a test runtime: lines are logged or keys pushed, the runtime is
 * stepped, and the viewer's lines are read. The step matters, because the checks on new lines,
 * filters and the toggle key are all made after one. The log switch is global, so it is turned on
 * for a test and put back afterwards.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Input;
using Tolvi.Startup;

namespace Tolvi.Tests.Startup;

[Collection(EngineRuntimeCollection.Name)]
public sealed class LogViewerTests : IDisposable
{
    private readonly EngineRuntime _runtime = TestEnvironment.NewRuntime();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test switched logging on.
    /// </summary>
    private readonly bool _logWasEnabled = Log.Enabled;

    public LogViewerTests() => Log.Enabled = true;

    public void Dispose() => Log.Enabled = _logWasEnabled;

    [Fact]
    public void The_viewer_filters_by_level_and_search_over_the_lines_it_kept()
    {
        var viewer = new SceneObject("Reporter").AddComponent<LogViewer>();
        // The two limits differ on purpose: four lines are shown, but six are kept, so a search
        // can find lines that have scrolled out of view.
        viewer.maxLines = 4;
        viewer.maxHistory = 6;
        Log.Info("[viewer-test] one alpha");
        Log.Warning("[viewer-test] two beta");
        Log.Error("[viewer-test] three alpha\nwith a second line");
        Log.Info("[viewer-test] four");
        Log.Info("[viewer-test] five alpha");
        _runtime.Step(0.1f);
        // Five lines were logged and four fit, so the oldest is not shown. The line break inside
        // the error becomes a space, which keeps one message on one line.
        Assert.Null(viewer.FilterLine);
        Assert.Equal(["[W] [viewer-test] two beta", "[E] [viewer-test] three alpha with a second line", "[viewer-test] four", "[viewer-test] five alpha"], viewer.Lines);

        // A filter takes the first line; the lines under it are the newest that match.
        viewer.MinimumLevel = LogLevel.Warning;
        _runtime.Step(0.1f);
        Assert.Equal(["[filter] warnings and errors", "[W] [viewer-test] two beta", "[E] [viewer-test] three alpha with a second line"], viewer.Lines);
        viewer.MinimumLevel = LogLevel.Error;
        // The only line with this word is a warning, so the level rules it out and just the filter
        // line remains, quoting the search as typed.
        viewer.Search = "BETA";
        _runtime.Step(0.1f);
        Assert.Equal(["[filter] errors only, containing \"BETA\""], viewer.Lines);
        viewer.MinimumLevel = LogLevel.Info;
        // The match "one alpha" comes from the history, as it was already out of view. With the
        // filter line taking one of four places, three matches just fit.
        viewer.Search = "alpha";
        _runtime.Step(0.1f);
        Assert.Equal(["[filter] all levels, containing \"alpha\"", "[viewer-test] one alpha", "[E] [viewer-test] three alpha with a second line", "[viewer-test] five alpha"], viewer.Lines);

        // Only the newest lines of the history are searched.
        Log.Info("[viewer-test] six");
        // Seven lines are one more than the history holds, so "one alpha" is dropped and the
        // search no longer finds it.
        Log.Info("[viewer-test] seven");
        _runtime.Step(0.1f);
        Assert.Equal(["[filter] all levels, containing \"alpha\"", "[E] [viewer-test] three alpha with a second line", "[viewer-test] five alpha"], viewer.Lines);
        // An empty search at the lowest level means no filter, which gives the first line back to
        // the log.
        viewer.Search = "";
        _runtime.Step(0.1f);
        Assert.Equal(["[viewer-test] four", "[viewer-test] five alpha", "[viewer-test] six", "[viewer-test] seven"], viewer.Lines);
    }

    [Fact]
    public void Its_key_hides_the_panel_and_shows_it_again_while_lines_keep_coming()
    {
        var viewer = new SceneObject("Reporter").AddComponent<LogViewer>();
        var panel = new SceneObject("Panel");
        // The panel is a child of the viewer: hiding switches off the child, while the viewer's
        // own object goes on collecting lines and listening for the key.
        panel.Transform.SetParent(viewer.Transform, false);
        _runtime.Input.Push(new KeyPress(LogViewer.ToggleKey));
        _runtime.Step(0.1f);
        Assert.True(viewer.Hidden);
        Assert.False(panel.ActiveSelf);

        // Logged while the panel is off, then looked for once it is shown again.
        Log.Info("[viewer-test] while hidden");
        _runtime.Input.Push(new KeyPress(LogViewer.ToggleKey));
        _runtime.Step(0.1f);
        Assert.True(panel.ActiveSelf);
        Assert.Contains("[viewer-test] while hidden", viewer.Lines);
    }
}
