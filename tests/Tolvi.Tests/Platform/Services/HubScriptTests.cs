/*
 * Exercises the hub's login event from Lua, with scripts adding and removing the handlers
 * themselves. A login only queues a report, and the Step after it hands that report to the
 * handlers, so each chunk asserts on what the previous step delivered. The Lua globals seen,
 * listen and failing carry over from one chunk to the next.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Storage;
using Tolvi.Platform.Login;
using Tolvi.Tests.ScriptHost;

namespace Tolvi.Tests.Platform.Services;

/// <summary>Script handlers on the hub, added and removed from Lua, and an error in one of them.</summary>
public sealed class HubScriptTests : ScriptHostTest
{
    public HubScriptTests()
    {
        Preferences.Open(TestEnvironment.PathOf(TestEnvironment.UniqueName("prefs") + ".json"));
        FacebookManager.Sdk = new ScriptedLoginSdk();
        StartScripts();
    }

    [Fact]
    public void A_removed_handler_hears_nothing_and_a_failing_one_leaves_the_rest_for_the_next_frame()
    {
        Lua.RunChunk("""
            seen = {}
            function listen(_, e) seen[#seen + 1] = e.Log end
            function failing(_, e) error("handler broke") end
            SDKManager.Instance:add_LuaOnLogin(listen)
            LoginClient.Instance:Login("")
            """, "hub");
        EngineRuntime.Current.Step(1f / 60f);
        Lua.RunChunk("""
            assert(#seen == 1 and seen[1] == "Not Support.", tostring(#seen))
            SDKManager.Instance:remove_LuaOnLogin(listen)
            SDKManager.Instance:add_LuaOnLogin(failing)
            LoginClient.Instance:Login("")
            LoginClient.Instance:Login("")
            """, "hub");
        // Two reports are waiting here. The failing handler uses up the first and the second stays
        // queued, so listen hears exactly one more after the next step.
        EngineRuntime.Current.Step(1f / 60f);
        Lua.RunChunk("""
            assert(#seen == 1)
            SDKManager.Instance:remove_LuaOnLogin(failing)
            SDKManager.Instance:add_LuaOnLogin(listen)
            """, "hub");
        EngineRuntime.Current.Step(1f / 60f);
        Lua.RunChunk("""assert(#seen == 2 and seen[2] == "Not Support.", tostring(#seen))""", "hub");
    }
}
