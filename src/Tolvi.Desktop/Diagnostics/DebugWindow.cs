/*
 * Holds a hidden panel with one text and rewrites that text from figures passed in by the caller.
 * Create builds the panel, Toggle flips its active state, and Show fills it through Describe.
 * Visibility is the panel's own active flag, so no second state has to be kept in step. Opening
 * the window does not fill it; the caller must call Show after Toggle, or the old text stays until
 * the next refresh.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.ScriptHost;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>
/// The debug window (F1): the device, the backend and what the game runs at — resolution, frame
/// rate and frame times, memory (managed, process, scripts), collections per generation, textures
/// on the GPU, draw calls per frame — and the development keys.
/// </summary>
internal sealed class DebugWindow
{
    /// <summary>
    /// A double, so dividing byte counts keeps the fraction: 1,572,864 bytes give 1.5.
    /// </summary>
    private const double Megabyte = 1024 * 1024;

    private readonly SceneObject _panel;
    private readonly UIText _text;

    private DebugWindow(SceneObject panel, UIText text)
    {
        _panel = panel;
        _text = text;
    }

    public bool Visible => _panel.ActiveSelf;

    public string Text => _text.Text;

    public static DebugWindow Create(Transform parent)
    {
        // Anchored along the parent's top edge: width is the parent's less 16, and the top sits 46
        // down, which clears the 40-high frame-rate label under the same parent.
        var panel = DiagnosticsUi.Panel(parent, "DebugWindow", new Color(0.05f, 0.07f, 0.12f, 0.88f), new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(-16, 250), new Vector2(0, -46));
        panel.RaycastTarget = false;
        var rect = panel.RectTransform;
        var text = DiagnosticsUi.Text(rect, "Text", 13, new Color(0.88f, 0.92f, 1, 1), TextAnchor.UpperLeft, 10, 8, 10, 8);
        panel.SceneObject.SetActive(false);
        return new DebugWindow(panel.SceneObject, text);
    }

    public void Toggle() => _panel.SetActive(!_panel.ActiveSelf);

    public void Show(FrameTimes frames, RenderStatistics render, string timeState)
    {
        // While hidden, this skips the percentile sorts and the string building.
        if (!Visible)
            return;
        _text.Text = Describe(frames, render, timeState);
    }

    /// <summary>The window's lines, from the figures of this moment.</summary>
    public static string Describe(FrameTimes frames, RenderStatistics render, string timeState)
    {
        var mean = frames.Mean;
        var scripts = LuaManager.Instance is { IsAlive: true } manager ? manager.ScriptMemoryBytes : 0;
        // Typed as FormattableString so that formatting waits for Invariant below; plain strings
        // would take the current culture, such as a decimal comma. With a mean of 0.02 s the rate
        // reads 50.0 fps and the mean 20.00 ms; with no frames both read zero.
        FormattableString[] lines =
        [
            $"Diagnostics (F1 hides)",
            $"Device: {DeviceInfo.Model}, {DeviceInfo.OperatingSystem}, {Environment.ProcessorCount} cores",
            $"Backend: {render.Backend}",
            $"Resolution: {Screen.Width}×{Screen.Height}",
            $"Frame rate: {(mean > 0 ? 1 / mean : 0):0.0} fps, target {Application.TargetFrameRate}",
            $"Frame time: mean {mean * 1000:0.00} ms, p99 {frames.Percentile(0.99) * 1000:0.00} ms, worst {frames.Percentile(1) * 1000:0.00} ms ({frames.Count} frames)",
            $"Time scale: {Time.TimeScale:0.###}{(timeState.Length == 0 ? "" : "  " + timeState)}",
            $"Memory: managed {GC.GetTotalMemory(false) / Megabyte:0.0} MB, process {Environment.WorkingSet / Megabyte:0.0} MB, scripts {scripts / Megabyte:0.00} MB",
            $"GC collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}",
            $"Textures: {render.Textures} on the GPU, {render.TextureBytes / Megabyte:0.0} MB",
            $"Draw calls: {render.DrawCalls} per frame, {render.Triangles} triangles, {render.KeptBatches} batches from the kept picture",
            $"{DiagnosticKeys.Summary}",
        ];
        return string.Join('\n', lines.Select(FormattableString.Invariant));
    }
}
