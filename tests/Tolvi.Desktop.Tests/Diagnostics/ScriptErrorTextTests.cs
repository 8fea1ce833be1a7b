/*
 * Raises a real Lua error through a C# call, formats it as a log entry and checks that ForScripter
 * keeps the context, Lua message and traceback but drops exception types and .NET frames.
 */
using Tolvi.Desktop.Diagnostics;
using Tolvi.Lua;
using Tolvi.Lua.Handles;

namespace Tolvi.Desktop.Tests.Diagnostics;

[Collection(nameof(ScriptErrorTextTests))]
public sealed class ScriptErrorTextTests
{
    [Fact]
    public void A_logged_callback_error_shows_its_lua_message_and_traceback_without_the_hosts_frames()
    {
        using var env = new LuaEnvironment(LuaLimits.Default);
        // The error call stands on the chunk's second line, hence "game/board.lua:2" below.
        env.RunChunk("function fail()\n  error('board broke')\nend", "game/board.lua");
        using var fail = env.GetGlobal<LuaAction>("fail")!;
        var thrown = Assert.Throws<LuaScriptException>(() => Wrapped(fail));
        // As the log has it: context, exception type, message, Lua traceback, .NET frames.
        var logged = $"[Tweens] completion callback failed: {new InvalidOperationException("wrapped", thrown)}";
        // Makes sure the input really holds .NET frames with source positions; without them the
        // DoesNotContain checks on frames would pass for nothing.
        Assert.Contains(".cs:line", logged);

        var shown = ScriptErrorText.ForScripter(logged);

        Assert.StartsWith("[Tweens] completion callback failed: wrapped", shown);
        Assert.Contains("game/board.lua:2: board broke", shown);
        Assert.Contains("stack traceback:", shown);
        Assert.DoesNotContain("Exception", shown);
        Assert.DoesNotContain(".cs", shown);
        Assert.DoesNotContain("   at ", shown);
    }

    private static void Wrapped(LuaAction action) => action.Invoke();
}
