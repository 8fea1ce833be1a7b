/*
 * Drives ScriptConsole with single lines and compares the ConsoleResult it returns: a success
 * flag, the shown text and, where a line prints, the printed output. The console runs in the
 * environment of the current LuaManager, so globals set by one line are there for the next, and
 * the scripts' time and memory limits apply to it. The second test uses one console across the end
 * of one manager and the start of another.
 */
using Tolvi.Engine.Core;
using Tolvi.Lua;
using Tolvi.ScriptHost;

namespace Tolvi.Tests.ScriptHost;

public sealed class ScriptConsoleTests : ScriptHostTest
{
    [Fact]
    public void Lines_run_in_the_game_scripts_and_show_their_values_or_errors()
    {
        StartScripts();
        var console = new ScriptConsole();
        (string Line, bool Succeeded, string Shown)[] cases =
        [
            ("1 + 2", true, "3"),
            ("tolvi_x = 41", true, "(no value)"),
            ("tolvi_x + 1", true, "42"),
            ("return 1, 'two', nil", true, "1\t\"two\"\tnil"),
            ("type(LuaUpdate), type(json)", true, "\"function\"\t\"table\""),
            ("require('comp.bare').new({ Name = 'b' })", true, "{ name = \"b\" }"),
        ];
        // The order of the cases matters: tolvi_x + 1 shows 42 because the line before it left 41
        // in a global.
        foreach (var (line, succeeded, shown) in cases)
            Assert.Equal(new ConsoleResult(succeeded, shown), console.Run(line));

        // What a line prints shows with its result and still reaches the log.
        Assert.Equal(new ConsoleResult(true, "3", "[journal] one\n[journal] two"), console.Run("(function() note('one') note('two') return 3 end)()"));
        // The listener of the base class strips the [journal] prefix, so the journal holds the
        // bare texts while the console's output keeps it.
        Assert.Equal(["one", "two"], Journal);

        // Errors come back as results, with where and how; the console keeps working after them.
        var compile = console.Run("x = = 1");
        Assert.False(compile.Succeeded);
        Assert.StartsWith("console:1:", compile.Text);
        var runtime = console.Run("nil + 1");
        Assert.False(runtime.Succeeded);
        Assert.Contains("attempt to perform arithmetic on a nil value", runtime.Text);
        Assert.Equal("console:1: attempt to perform arithmetic on a nil value\nstack traceback:\n\tconsole:1: in main chunk", runtime.Text);
        // A table thrown as an error is shown as a value, without the console:1: position that a
        // message string gets.
        Assert.Equal(new ConsoleResult(false, "{ code = 7 }\nstack traceback:\n\t[C]: in function 'error'\n\tconsole:1: in main chunk"), console.Run("error({ code = 7 })"));
        // The global set before the failures is still 41, so an error does not reset the
        // environment.
        Assert.Equal(new ConsoleResult(true, "42"), console.Run("tolvi_x + 1"));
        Assert.Null(Lua.GetGlobal<object?>("__tolvi_console"));
    }

    [Fact]
    public void Runaway_lines_are_stopped_by_the_scripts_limits_and_a_new_environment_is_followed()
    {
        var manager = NewManager();
        // The first limit is 16 * 2^20 = 16,777,216 and the second 300 ms. The endless loop
        // allocates nothing and so runs into the time limit.
        manager.Limits = new LuaLimits(16L << 20, TimeSpan.FromMilliseconds(300));
        manager.Initialize(Content());
        var console = new ScriptConsole();
        Assert.False(console.Run("while true do end").Succeeded);
        Assert.Equal(new ConsoleResult(true, "2"), console.Run("1 + 1"));
        // A hundred million entries cannot fit the memory limit; the check for the word memory
        // tells this stop from one by time.
        var memory = console.Run("local t = {} for i = 1, 1e8 do t[i] = i end");
        Assert.False(memory.Succeeded);
        Assert.Contains("memory", memory.Text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(new ConsoleResult(true, "2"), console.Run("1 + 1"));

        // The scripts restarted: the console runs in the new environment, not the disposed one.
        EngineObject.DestroyImmediate(manager.SceneObject);
        // Without a manager a line gives a failed result, not an exception.
        Assert.Equal(new ConsoleResult(false, "the scripts are not running"), console.Run("1"));
        StartScripts();
        Assert.Equal(new ConsoleResult(true, "\"function\""), console.Run("type(LuaDestroy)"));
    }
}
