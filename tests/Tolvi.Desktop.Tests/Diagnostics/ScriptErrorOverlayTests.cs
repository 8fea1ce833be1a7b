/*
 * Installs the script error overlay in a fresh engine runtime without a window, reports two
 * callback errors between two steps, and checks the overlay's count, its latest message and the
 * label in the scene.
 */
using Tolvi.Desktop.Diagnostics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;

namespace Tolvi.Desktop.Tests.Diagnostics;

[Collection(InProcessRunCollection.Name)]
public sealed class ScriptErrorOverlayTests
{
    [Fact]
    public void Every_callback_error_reaches_the_overlay_with_the_runs_count_even_when_the_log_is_off()
    {
        var runtime = EngineRuntime.Reset();
        runtime.ClaimGameThread();
        // Log.Enabled is static and outlives the test, so the finally block puts the old value
        // back even when an assertion fails.
        var logWasOn = Log.Enabled;
        Log.Enabled = false;
        try
        {
            var overlay = ScriptErrorOverlay.Install();
            runtime.Step(1f / 60f);
            CallbackErrors.Report(new InvalidOperationException("first"), "[Test] a listener failed");
            CallbackErrors.Report(new InvalidOperationException("second"), "[Test] a listener failed");
            runtime.Step(1f / 60f);

            // Both reports share a context yet count separately, and the second replaces the first
            // as the one shown.
            Assert.Equal(2, overlay.Count);
            Assert.StartsWith("[Test] a listener failed: second", overlay.Shown);
            var label = SceneManager.Find("Error")!.GetComponent<UIText>()!;
            Assert.StartsWith("2 script errors so far; the latest:\n[Test] a listener failed", label.Text);
        }
        finally
        {
            Log.Enabled = logWasOn;
        }
    }
}
