/*
 * Tests how the SDK hub queues reports from the login and purchase services and hands them to its
 * handlers once per frame. The constructor makes a new runtime, resets the services and attaches
 * handlers that write each report as a line of text to _seen. Tests then call the services, look
 * at the Pending counts, and drain the queues with a runtime step or with UpdateFacebook directly.
 * The services outlive a runtime while the hub belongs to one, so the tests also check what
 * happens to old hubs.
 */
using System.Reflection;
using Tolvi.Engine.Core;
using Tolvi.Engine.Storage;
using Tolvi.Platform.Hub;
using Tolvi.Platform.Login;
using Tolvi.Platform.Purchase;

namespace Tolvi.Tests.Platform.Services;

/// <summary>The hub with the real services of the desktop: reports queued from any thread, handed out per frame in the fixed order.</summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class SdkHubTests
{
    private const string Products = """[{"id":"gems_small","title":"Gems","price":"0.99","currency":"USD"}]""";
    private readonly SDKManager _hub;
    private readonly List<string> _seen = [];

    public SdkHubTests()
    {
        TestEnvironment.NewRuntime();
        Preferences.Open(TestEnvironment.PathOf(TestEnvironment.UniqueName("prefs") + ".json"));
        FacebookManager.Sdk = new ScriptedLoginSdk();
        PurchaseClient.Use(null);
        Tolvi.Platform.Java.JavaBridge.BillingClient.Reset();
        // The services are replaced before this first read, because the hub subscribes to them
        // when it is created.
        _hub = SDKManager.Instance;
        // A null order id is written as the word null, so it can be told from an empty one.
        _hub.LuaOnPurchased += (_, e) => _seen.Add($"purchased {e.PurchaseStatus} {e.ProductId} {e.OrderId ?? "null"}");
        _hub.LuaOnPurchaseUpdated += (_, e) => _seen.Add($"updated {e.Message}");
        _hub.LuaOnLogin += (_, e) => _seen.Add($"login {e.Log}");
    }

    [Fact]
    public void Results_come_before_messages_and_logins_keep_their_order_whatever_the_arrival()
    {
        _hub.purchaseClient.Init(Products);
        _hub.purchaseClient.Purchase("no_such_product");
        FacebookManager.Instance.Login(true);
        LoginClient.Instance.Login("");
        // Calling a service only queues its report; handlers run in the step below.
        Assert.Empty(_seen);

        EngineRuntime.Current.Step(1f / 60f);

        // Init reported before the purchase did, yet the purchase result comes first. The status
        // prints as a number, 4 being the one for an id that is not in the product list. The two
        // logins keep their order of arrival.
        Assert.Equal([
            "purchased 4 no_such_product null",
            "updated " + Products.Replace("\"", "\"", StringComparison.Ordinal),
            "login Login Null Response",
            "login Not Support.",
        ], _seen);
        Assert.Same(_hub, SDKManager.Instance);
    }

    [Fact]
    public void A_second_Init_sends_nothing_and_reports_drained_without_a_handler_are_dropped()
    {
        var quiet = SDKManager.Instance;
        _hub.purchaseClient.Init(Products);
        _hub.purchaseClient.Init("""[{"id":"other","title":"O","price":"1","currency":"EUR"}]""");
        // Two Init calls leave one message waiting, so the second product list was not reported.
        Assert.Equal(1, quiet.Pending.PurchaseUpdated);
        EngineRuntime.Current.Step(1f / 60f);
        Assert.Single(_seen);
        Assert.Equal((0, 0, 0, 0, 0), quiet.Pending);
    }

    [Fact]
    public void A_hub_without_script_handlers_consumes_and_drops_its_reports()
    {
        TestEnvironment.NewRuntime();
        var bare = SDKManager.Instance;
        // A new runtime brings a new hub, and the old one's handlers, which write to _seen, must
        // hear nothing of the reports below.
        Assert.NotSame(_hub, bare);
        bare.purchaseClient.Init(Products);
        LoginClient.Instance.Login("");
        EngineRuntime.Current.Step(1f / 60f);
        Assert.Equal((0, 0, 0, 0, 0), bare.Pending);
        Assert.Empty(_seen);
    }

    [Fact]
    public void A_failing_handler_ends_the_pass_and_the_rest_waits_for_the_next_frame()
    {
        var calls = 0;
        EventHandler<LoginEventArgs> failing = (_, _) =>
        {
            // Only the first call throws. The constructor's handler was attached earlier and so
            // records that report before this one fails.
            if (++calls == 1)
                throw new InvalidOperationException("script error");
        };
        _hub.LuaOnLogin += failing;
        LoginClient.Instance.Login("");
        LoginClient.Instance.Login("");
        LoginClient.Instance.Login("");

        // The drain is called directly so that the exception reaches the assertion. Of three
        // queued logins the failing one is already taken off, which leaves 2.
        Assert.Throws<InvalidOperationException>(_hub.UpdateFacebook);
        Assert.Equal(2, _hub.Pending.Login);
        _hub.LuaOnLogin -= failing;
        _hub.UpdateFacebook();
        Assert.Equal(["login Not Support.", "login Not Support."], _seen[^2..]);
        Assert.Equal(0, _hub.Pending.Login);
    }

    [Fact]
    public void A_login_handler_that_logs_in_again_hears_the_new_answer_in_the_next_frame()
    {
        var calls = 0;
        _hub.LuaOnLogin += (_, _) =>
        {
            // Calls 1 to 3 each queue one more login and call 4 does not. A drain that ran until
            // the queue was empty would reach 4 in the first frame; here each frame adds one.
            if (++calls < 4)
                LoginClient.Instance.Login("");
        };
        LoginClient.Instance.Login("");

        for (var frame = 1; frame <= 4; frame++)
        {
            EngineRuntime.Current.Step(1f / 60f);
            Assert.Equal(frame, calls);
        }
        EngineRuntime.Current.Step(1f / 60f);
        Assert.Equal(4, calls);
        Assert.Equal(0, _hub.Pending.Login);
    }

    [Fact]
    public void Reports_from_many_threads_all_arrive_once()
    {
        // Parallel.For returns only after its 400 calls have finished, so one drain must find them
        // all; a lost or doubled report changes the count.
        Parallel.For(0, 400, _ => LoginClient.Instance.Login(""));
        _hub.UpdateFacebook();
        Assert.Equal(400, _seen.Count(s => s == "login Not Support."));
    }

    [Fact]
    public void Each_run_hub_lets_go_of_the_services_that_outlive_it()
    {
        // An event declared without accessors keeps its handlers in a private field of the same
        // name, which reflection reads here. With no handler attached the field is null and the
        // call throws, so a hub must already be subscribed.
        static int Handlers<T>(T service, string name) =>
            ((Delegate)typeof(T).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(service)!).GetInvocationList().Length;
        // The count includes this test's own hub. Each new run must add one subscription and drop
        // one; hubs that stayed attached would raise it by 3 after the loop.
        var before = (Handlers(LoginClient.Instance, "OnLogin"), Handlers(PurchaseClient.Instance, "OnPurchased"));

        for (var run = 0; run < 3; run++)
        {
            TestEnvironment.NewRuntime();
            // Reading the property is what creates the run's hub.
            _ = SDKManager.Instance;
        }

        Assert.Equal(before, (Handlers(LoginClient.Instance, "OnLogin"), Handlers(PurchaseClient.Instance, "OnPurchased")));
    }
}
