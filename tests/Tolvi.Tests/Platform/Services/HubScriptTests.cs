/*
 * Checks that Lua functions can be added to and removed from the SDK hub's events, and that they
 * neither linger nor block each other. Each test runs Lua chunks that register handlers, causes
 * reports through the services, and steps the runtime, since the hub hands reports out in a frame.
 * Results are kept in Lua globals, which later chunks assert on or pass to the host's Journal.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Storage;
using Tolvi.Platform.Ads;
using Tolvi.Platform.Java;
using Tolvi.Platform.Login;
using Tolvi.Platform.Purchase;
using Tolvi.Tests.ScriptHost;

namespace Tolvi.Tests.Platform.Services;

/// <summary>Script handlers on the hub, added and removed from Lua, an error in one of them, and scripts that start again.</summary>
public sealed class HubScriptTests : ScriptHostTest
{
    public HubScriptTests()
    {
        // The fresh preferences and the login SDK are in place before the scripts start.
        Preferences.Open(TestEnvironment.PathOf(TestEnvironment.UniqueName("prefs") + ".json"));
        FacebookManager.Sdk = new ScriptedLoginSdk();
        StartScripts();
    }

    [Fact]
    public void A_removed_handler_hears_nothing_and_a_failing_one_leaves_the_rest_for_the_next_frame()
    {
        // The handlers are globals, so that a later chunk can hand remove the very function that
        // was added.
        Lua.RunChunk("""
            seen = {}
            function listen(_, e) seen[#seen + 1] = e.Log end
            function failing(_, e) error("handler broke") end
            SDKManager.Instance:add_LuaOnLogin(listen)
            LoginClient.Instance:Login("")
            """, "hub");
        EngineRuntime.Current.Step(1f / 60f);
        // Two logins are queued while only the failing handler listens. The first report is used
        // up by the error, which ends that frame's pass; the second stays queued and reaches
        // listen after the swap, taking the count from 1 to 2.
        Lua.RunChunk("""
            assert(#seen == 1 and seen[1] == "Not Support.", tostring(#seen))
            SDKManager.Instance:remove_LuaOnLogin(listen)
            SDKManager.Instance:add_LuaOnLogin(failing)
            LoginClient.Instance:Login("")
            LoginClient.Instance:Login("")
            """, "hub");
        EngineRuntime.Current.Step(1f / 60f);
        Lua.RunChunk("""
            assert(#seen == 1)
            SDKManager.Instance:remove_LuaOnLogin(failing)
            SDKManager.Instance:add_LuaOnLogin(listen)
            """, "hub");
        EngineRuntime.Current.Step(1f / 60f);
        Lua.RunChunk("""assert(#seen == 2 and seen[2] == "Not Support.", tostring(#seen))""", "hub");
    }

    [Fact]
    public void After_a_restart_and_a_reload_the_new_scripts_hear_one_report_of_each_kind()
    {
        var ads = new ScriptedAdSdk();
        AdManager.Sdk = ads;
        PurchaseClient.Use(null);
        JavaBridge.BillingClient.Reset();
        const string listen = """
            heard = {}
            local hub = SDKManager.Instance
            local function note(kind) return function(_, e) heard[#heard + 1] = kind end end
            hub:add_LuaOnLogin(note("login"))
            hub:add_LuaOnAdReady(note("ad ready"))
            hub:add_LuaOnAdClose(note("ad close"))
            hub:add_LuaOnPurchased(note("purchased"))
            hub:add_LuaOnPurchaseUpdated(note("purchase updated"))
            """;
        Lua.RunChunk(listen, "listen");
        // Both rounds run the same steps, the second over scripts the first has started. Handlers
        // that survived a round would show up as repeated kinds in the final list.
        foreach (var _ in new[] { "restart", "reload" })
        {
            NewManager().Initialize(Content([("comp.probe", Probe)]));
            Runtime.Step(1f / 60f);
            Lua.RunChunk(listen, "listen");
        }

        // The reports are caused in a different order from the one expected below: purchases are
        // caused last but handed out first.
        LoginClient.Instance.Login("");
        ads.Send("ready");
        ads.Send("closed");
        PurchaseClient.Instance.Init("""[{"id":"gems","title":"Gems","price":"1","currency":"EUR"}]""");
        PurchaseClient.Instance.Purchase("nothing");
        Runtime.Step(1f / 60f);

        // This note is the host's global that writes to Journal; the one in the listen chunk is
        // local to that chunk.
        Lua.RunChunk("""note(table.concat(heard, ","))""", "check");
        Assert.Equal("purchased,purchase updated,login,ad ready,ad close", Journal[^1]);
        Assert.Empty(Errors);
    }
}
