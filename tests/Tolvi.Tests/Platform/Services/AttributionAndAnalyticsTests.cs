/*
 * Checks what the attribution adapter and the analytics managers hand on: event parameters to a
 * recording SDK, and analytics calls to a file of JSON lines. The SDK, the platform interface and
 * the Firebase manager are static, so the constructor installs the recorder and Dispose undoes the
 * replacements. The channel reported by the platform interface decides whether the adapter passes
 * anything on.
 */
using System.Text.Json;
using Tolvi.Engine.Storage;
using Tolvi.Platform;
using Tolvi.Platform.Analytics;
using Tolvi.Platform.Attribution;
using Tolvi.Startup;

namespace Tolvi.Tests.Platform.Services;

[Collection(nameof(PlatformState))]
public sealed class AttributionAndAnalyticsTests : IDisposable
{
    private readonly RecordingSdk _sdk = new();
    private readonly IAttributionSdk _before = AttributionSdks.Current;

    public AttributionAndAnalyticsTests()
    {
        // Read only for its effect, before a test touches preferences or the record file.
        _ = TestEnvironment.WritableDirectory;
        AttributionSdks.Current = _sdk;
    }

    public void Dispose()
    {
        AttributionSdks.Current = _before;
        PlatformInterface.Replace(null);
        FirebaseManager.Replace(null);
    }

    [Fact]
    public void Events_carry_their_callback_parameters_in_order()
    {
        Preferences.SetInt(ApplicationManager.FirstOpenTimeKey, 1700000000);
        AdjustAdapter.TrackEventWithUidAndTime("ev1", "u7", "1700000100", withOpenTime: false);
        AdjustAdapter.TrackEventWithUidAndTime("ev2", "u7", "1700000100", withOpenTime: true);
        AdjustAdapter.TrackIAP("iap", "u7", "0.99", "USD", "O-1");
        // The adapter adds adjust_uid itself, from the SDK's Adid.
        Assert.Equal(["af_customer_user_id=u7", "service_time=1700000100", "adjust_uid=adid-1"], _sdk.Tracked[0]);
        // withOpenTime adds a fourth parameter, at index 3, with the value stored in the
        // preferences above.
        Assert.Equal("first_open_time=1700000000", _sdk.Tracked[1][3]);
        Assert.Equal(["zr_purchase_userid=u7", "zr_purchase_real_money=0.99", "zr_purchase_currency=USD", "zr_purchase_orderid=O-1"], _sdk.Tracked[2]);
        Assert.Equal(("Organic", "tracker", "adid-1"), (AdjustAdapter.GetNetworkName(), AdjustAdapter.GetTrackerName(), AdjustAdapter.GetAdid()));
    }

    [Fact]
    public void Outside_the_abroad_channels_and_on_SDK_errors_everything_answers_empty()
    {
        // Channel 1 closes the adapter: the SDK would answer all three questions, yet the results
        // are empty and no event reaches it.
        PlatformInterface.Replace(new ChannelOne());
        AdjustAdapter.TrackEvent("ev");
        Assert.Equal("", AdjustAdapter.GetNetworkName() + AdjustAdapter.GetTrackerName() + AdjustAdapter.GetAdid());
        Assert.Empty(_sdk.Tracked);

        PlatformInterface.Replace(null);
        // Reading Adid now throws, and GetAdid has to turn the exception into an empty text.
        _sdk.Fail = true;
        AdjustAdapter.TrackEvent("ev");
        Assert.Equal("", AdjustAdapter.GetAdid());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Analytics_calls_become_json_lines_on_both_variants(bool android)
    {
        var path = PathHelper.GetWritablePath() + FirebaseManagerDesktop.RecordFileName;
        // The calls append to the file, so lines left by the other case would break the exact list
        // of kinds. Deleting a file that does not exist does nothing.
        File.Delete(path);
        FirebaseManager manager = android ? new FirebaseManagerAndroid() : new FirebaseManagerDesktop();
        manager.LogLevelUpEvent(12);
        manager.LogEvent("win", """{"stars":3}""");
        manager.CrashlyticsSetKeyValue("level", "12");
        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["logLevelUpEvent", "logEvent", "crashlyticsSetKeyValue"], lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal(12, lines[0].GetProperty("level").GetInt64());
        // The event data stays a JSON string inside the line. GetString would throw if it had been
        // embedded as an object.
        Assert.Equal("""{"stars":3}""", lines[1].GetProperty("data").GetString());
    }

    private sealed class ChannelOne : PlatformInterface
    {
        public override int GetChannel() => 1;
    }

    private sealed class RecordingSdk : IAttributionSdk
    {
        public List<string[]> Tracked { get; } = [];

        public bool Fail { get; set; }

        public AttributionData? Attribution => new("Organic", "tracker");

        /// <summary>
        /// Fail affects only this property; Attribution and TrackEvent keep working.
        /// </summary>
        public string? Adid => Fail ? throw new InvalidOperationException("sdk down") : "adid-1";

        public void Start(AttributionConfig config)
        {
        }

        /// <summary>
        /// Keeps each event as "key=value" texts in the order given, which lets the tests compare
        /// by position.
        /// </summary>
        public void TrackEvent(AttributionEvent attributionEvent) =>
            Tracked.Add([.. attributionEvent.CallbackParameters.Select(p => $"{p.Key}={p.Value}")]);
    }
}
