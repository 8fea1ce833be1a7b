/*
 * Checks that the desktop ad's countdown stands still while the window lacks focus and runs on
 * afterwards. The test loads a 2 second video, shows it unfocused and steps the runtime by hand.
 */
using Tolvi.Platform.Ads;

namespace Tolvi.Tests.Platform.Services;

[Collection(EngineRuntimeCollection.Name)]
public sealed class DesktopAdSdkTests
{
    [Fact]
    public void A_video_started_while_the_window_is_in_the_background_waits_for_it_to_come_back()
    {
        var runtime = TestEnvironment.NewRuntime();
        var sdk = new DesktopAdSdk(DesktopAdOptions.Default with { LoadMilliseconds = 0, VideoSeconds = 2 });
        AdManager.Sdk = sdk;
        var ads = AdManager.Instance;
        // The manager's readiness, not the SDK's event: the SDK's worker thread tells the manager after the test.
        Assert.True(SpinWait.SpinUntil(ads.IsRVReady, TimeSpan.FromSeconds(30)), "the video did not load");
        runtime.SetFocused(false);

        Assert.True(ads.ShowRV());
        var overlay = sdk.Overlay!;
        // 12 steps of 0.25 give 3 seconds, more than the whole video, yet 2 seconds remain. The
        // same 3 seconds with focus end it.
        for (var i = 0; i < 12; i++)
            runtime.Step(0.25f);
        Assert.True(overlay.Paused);
        Assert.Equal((2, false), (overlay.SecondsLeft, overlay.Ended));

        runtime.SetFocused(true);
        for (var i = 0; i < 12; i++)
            runtime.Step(0.25f);
        Assert.True(overlay.Ended);
    }
}
