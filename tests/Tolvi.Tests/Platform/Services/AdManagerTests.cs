/*
 * Drives the ad manager with a scripted SDK whose Send plays one SDK event by name, and checks
 * what the manager reports. The constructor makes a new runtime, sets the SDK and only then reads
 * AdManager.Instance, so the manager works with that SDK. Its close and ready events are collected
 * in lists.
 */
using Tolvi.Platform.Ads;

namespace Tolvi.Tests.Platform.Services;

[Collection(EngineRuntimeCollection.Name)]
public sealed class AdManagerTests
{
    private readonly ScriptedAdSdk _sdk = new();
    private readonly AdManager _ads;
    private readonly List<AdCloseEventArgs> _closes = [];
    private readonly List<bool> _readies = [];

    public AdManagerTests()
    {
        TestEnvironment.NewRuntime();
        AdManager.Sdk = _sdk;
        _ads = AdManager.Instance;
        _ads.OnAdClose += (_, e) => _closes.Add(e);
        _ads.OnAdReady += (_, e) => _readies.Add(e.Ready);
    }

    /// <summary>
    /// Either "ended" or "rewarded" before "closed" earns the reward, and both together still give
    /// one close event. A "failed" takes back what an earlier "ended" earned and supplies the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("opened started ended closed", true, "")]
    [InlineData("opened started rewarded closed", true, "")]
    [InlineData("opened started ended rewarded clicked closed", true, "")]
    [InlineData("opened started closed", false, "")]
    [InlineData("failed closed", false, "no connection")]
    [InlineData("opened ended failed closed", false, "no connection")]
    public void A_showing_closes_with_the_reward_its_events_earned(string events, bool reward, string message)
    {
        _sdk.Send("ready");
        Assert.True(_ads.ShowRV());
        foreach (var step in events.Split(' '))
            _sdk.Send(step);
        var closed = Assert.Single(_closes);
        Assert.Equal((reward, message), (closed.Reward, closed.Message));
    }

    [Fact]
    public void Without_a_ready_video_ShowRV_shows_nothing_and_a_failure_without_closed_reports_nothing()
    {
        Assert.False(_ads.ShowRV());
        Assert.Equal(0, _sdk.Shows);
        _sdk.Send("ready");
        _ads.ShowRV();
        _sdk.Send("failed");
        // The close event waits for "closed"; until then the failure shows only in the manager's
        // message.
        Assert.Empty(_closes);
        Assert.Equal("no connection", _ads.message);
    }

    [Fact]
    public void Every_availability_report_raises_an_event_and_a_new_showing_starts_with_an_empty_message()
    {
        _sdk.Send("ready");
        _sdk.Send("ready");
        _sdk.Send("unready");
        Assert.Equal([true, true, false], _readies);
        Assert.False(_ads.IsRVReady());

        _sdk.Send("ready");
        _ads.ShowRV();
        _sdk.Send("failed");
        _sdk.Send("closed");
        // The failed showing left "no connection" behind. Starting the next one must clear it, or
        // the old error would be reported with the new video.
        Assert.True(_ads.ShowRV());
        Assert.Equal(("", false), (_ads.message, _ads.adReward));
    }

    [Fact]
    public void A_video_the_SDK_reports_while_it_starts_is_ready()
    {
        // The report arrives during initialisation, so the manager must already be listening when
        // it starts the SDK.
        AdManager.Sdk = new ScriptedAdSdk { SentOnInit = "ready" };
        Assert.True(AdManager.Instance.IsRVReady());
    }

    [Fact]
    public void Pause_and_focus_loss_reach_the_SDK()
    {
        var runtime = Tolvi.Engine.Core.EngineRuntime.Current;
        runtime.SetFocused(false);
        runtime.SetFocused(true);
        runtime.SetPaused(true);
        // Focus is passed on inverted: losing it sends true and regaining it sends false. The
        // pause then sends true as it is.
        Assert.Equal([true, false, true], _sdk.Pauses);
    }
}
