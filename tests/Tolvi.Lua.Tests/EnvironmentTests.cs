/*
 * Covers the environment as a host uses it: typed access to globals and tables, script errors,
 * module loading, logging and disposal. Most tests run small chunks through RunChunk, then read
 * globals back or inspect the LuaScriptException. Several end by checking that StackTop is 0,
 * since a value left on the Lua stack by a conversion or a failed call would build up over later
 * calls. The log handler is installed in the constructor, before any chunk runs.
 */
using System.Text;
using Tolvi.Lua.Handles;

namespace Tolvi.Lua.Tests;

public sealed class EnvironmentTests : IDisposable
{
    private readonly LuaEnvironment _env = new();
    private readonly List<(LuaLogLevel Level, string Text)> _log = [];

    public EnvironmentTests() => _env.Log = (level, text) => _log.Add((level, text));

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Globals_and_table_fields_are_typed()
    {
        _env.RunChunk("""
            n, f, s, b = 7, 2.5, "text", true
            t = setmetatable({ own = 1 }, { __index = { inherited = "yes" } })
            """, "globals");
        Assert.Equal(7L, _env.GetGlobal<long>("n"));
        // The same Lua integer can be read as long or int; the requested type decides the
        // conversion.
        Assert.Equal(7, _env.GetGlobal<int>("n"));
        Assert.Equal(2.5f, _env.GetGlobal<float>("f"));
        Assert.Equal("text", _env.GetGlobal<string>("s"));
        Assert.True(_env.GetGlobal<bool>("b"));
        // A missing global is nil in Lua and reads as null for reference types, handles included,
        // instead of throwing.
        Assert.Null(_env.GetGlobal<string>("missing"));
        Assert.Null(_env.GetGlobal<LuaAction>("missing"));

        LuaTable t = _env.GetGlobal<LuaTable>("t");
        Assert.Equal(1, t.Get<int>("own"));
        Assert.Equal("yes", t.Get<string>("inherited"));
        // The float 3.0 has to reach Lua as a float although it has a whole value, which math.type
        // in the next chunk confirms.
        t.Set("added", 3.0);
        t.Set(1, "first");
        _env.RunChunk("assert(t.added == 3.0 and math.type(t.added) == 'float' and t[1] == 'first')", "check");
        // Only t[1] counts towards the length; own and added are string keys.
        Assert.Equal(1, t.Length);

        Assert.Throws<InvalidCastException>(() => _env.GetGlobal<int>("s"));
        // Converting 2.5 to int is refused, not rounded or cut to 2.
        Assert.Throws<InvalidCastException>(() => _env.GetGlobal<int>("f"));
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Runtime_error_carries_chunk_name_and_traceback()
    {
        var e = Assert.Throws<LuaScriptException>(() => _env.RunChunk("local function inner() error('boom') end\ninner()", "ui.main"));
        Assert.Equal("ui.main", e.ChunkName);
        Assert.Equal("ui.main:1: boom", e.LuaMessage);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("in local 'inner'", e.LuaTraceback);
        Assert.StartsWith("[ui.main] ui.main:1: boom\nstack traceback:", e.Message);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Errors_pass_back_through_host_calls_as_raised_once_prefixed_with_one_traceback()
    {
        _env.SetGlobal("host_calls", (Action<Action>)(callback => callback()));
        // The table must come back as the same object, so e == t holds after crossing C#. The
        // string error crosses two host calls and must still read "nested:4: boom", with the
        // position added once for the fourth line of this chunk.
        _env.RunChunk("""
            local t = { code = 7 }
            local ok, e = pcall(host_calls, function() error(t) end)
            assert(not ok and e == t, tostring(e))
            ok, e = pcall(host_calls, function() host_calls(function() error("boom") end) end)
            assert(not ok and e == "nested:4: boom", e)
            """, "nested");
        var e = Assert.Throws<LuaScriptException>(() => _env.RunChunk(
            "host_calls(function() host_calls(function() host_calls(function() error('deep') end) end) end)", "deep"));
        Assert.Equal("deep:1: deep", e.LuaMessage);
        // Splitting on a marker that occurs once gives two parts, so this proves that three nested
        // host calls still produce a single traceback.
        Assert.Equal(2, e.Message.Split("stack traceback:").Length);
        var table = Assert.Throws<LuaScriptException>(() => _env.RunChunk("host_calls(function() error({}) end)", "boxed"));
        Assert.Contains("boxed:1: in main chunk", table.LuaTraceback);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Syntax_error_names_the_chunk()
    {
        var e = Assert.Throws<LuaScriptException>(() => _env.RunChunk("x = = 1", "entry"));
        Assert.Equal("entry", e.ChunkName);
        Assert.StartsWith("entry:1:", e.LuaMessage);
        // The chunk failed to compile, so no Lua code ran that could have a traceback.
        Assert.Null(e.LuaTraceback);
    }

    [Fact]
    public void Error_in_a_called_function_names_where_it_was_raised()
    {
        _env.RunChunk("function LuaUpdate(dt) if dt > 1 then error({ code = 1 }) end local x = nil + dt end", "game.loop");
        var update = _env.GetGlobal<LuaAction<float>>("LuaUpdate");
        // With 0.5 the comparison dt > 1 is false and execution reaches nil + dt; with 2 below,
        // the table error is raised first. Both calls go through the handle, outside the RunChunk
        // that defined the function.
        var e = Assert.Throws<LuaScriptException>(() => update.Invoke(0.5f));
        Assert.Equal("game.loop", e.ChunkName);
        Assert.Contains("attempt to perform arithmetic on a nil value", e.LuaMessage);
        // A non-string error has no location; the chunk that defined the function is named instead.
        e = Assert.Throws<LuaScriptException>(() => update.Invoke(2f));
        Assert.Equal("game.loop", e.ChunkName);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Loader_runs_before_standard_searchers_and_names_chunks()
    {
        var modules = new Dictionary<string, string>
        {
            ["Assets/Scripts/Lua/ui/main.lua.bytes"] = "local name = ... return { name = name, chunk = select(2, ...) }",
            ["Assets/Scripts/Lua/broken.lua.bytes"] = "return {",
            ["Assets/Scripts/Lua/raises.lua.bytes"] = "error('at load')",
        };
        var asked = new List<string>();
        _env.AddLoader((ref string name) =>
        {
            // Recording each request lets the test show that the second require of ui.main is
            // served from the modules already loaded: the list still has one entry.
            asked.Add(name);
            // Dots become folders, so ui.main is looked up as
            // Assets/Scripts/Lua/ui/main.lua.bytes. Returning null means this loader does not have
            // the module.
            string key = "Assets/Scripts/Lua/" + name.Replace('.', '/') + ".lua.bytes";
            return modules.TryGetValue(key, out string? source) ? Encoding.UTF8.GetBytes(source) : null;
        });
        _env.AddLoader((ref string name) =>
        {
            if (name != "renamed") return null;
            // The name is passed by ref, so the loader can change what the chunk is called. The
            // error raised below is then reported under custom/renamed, although the script
            // required renamed.
            name = "custom/renamed";
            return "error('where am I')"u8.ToArray();
        });

        _env.RunChunk("m = require 'ui.main' assert(m.name == 'ui.main' and m.chunk == 'ui.main') assert(require 'ui.main' == m)", "t1");
        Assert.Equal(["ui.main"], asked);

        var missing = Assert.Throws<LuaScriptException>(() => _env.RunChunk("require 'ui.missing'", "t2"));
        Assert.Contains("module 'ui.missing' not found", missing.LuaMessage);
        Assert.Contains("no host module 'ui.missing'", missing.LuaMessage);

        var broken = Assert.Throws<LuaScriptException>(() => _env.RunChunk("require 'broken'", "t3"));
        // A loader that finds a source which does not compile gives a load error, distinct from
        // the not found error above, with the position inside the module.
        Assert.Contains("error loading module 'broken' from chunk 'broken': broken:1:", broken.LuaMessage);

        var raises = Assert.Throws<LuaScriptException>(() => _env.RunChunk("require 'raises'", "t4"));
        // The chunk named is the module that raised the error, not t4, which required it.
        Assert.Equal("raises", raises.ChunkName);

        var renamed = Assert.Throws<LuaScriptException>(() => _env.RunChunk("require 'renamed'", "t5"));
        Assert.Equal("custom/renamed", renamed.ChunkName);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Loader_exception_becomes_a_require_error()
    {
        _env.AddLoader((ref string name) => throw new IOException("disk gone"));
        var e = Assert.Throws<LuaScriptException>(() => _env.RunChunk("require 'x'", "t"));
        Assert.Contains("IOException: disk gone", e.LuaMessage);
    }

    [Fact]
    public void Builtin_modules_come_from_preload()
    {
        _env.AddBuiltinModule("greeting", LuaModule.FromSource("return { hello = function() return 'hi' end }", "test module"));
        // This loader throws when asked, so the script passes only if the built-in is found first.
        _env.AddLoader((ref string name) => throw new InvalidOperationException("the loader must not be asked for a built-in"));
        _env.RunChunk("assert(require('greeting').hello() == 'hi')", "t");
    }

    [Fact]
    public void Print_goes_to_the_log()
    {
        _env.RunChunk("print('a', 1, 2.5, nil, true)", "p");
        // Arguments are joined by tabs into one log entry, and nil is written out instead of
        // ending the list.
        Assert.Equal([(LuaLogLevel.Info, "a\t1\t2.5\tnil\ttrue")], _log);
    }

    [Fact]
    public void Errors_with_no_caller_reach_the_log_as_warnings()
    {
        _env.RunChunk("warn('no caller ', 'here')", "warn");
        // warn joins its pieces without a separator, so the space comes from the first argument.
        Assert.Contains(_log, e => e.Level == LuaLogLevel.Warning && e.Text.Contains("no caller here"));
    }

    [Fact]
    public void Dispose_closes_the_state_and_handles_refuse_work()
    {
        _env.RunChunk("function f() end", "d");
        var f = _env.GetGlobal<LuaAction>("f");
        _env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Invoke());
        Assert.Throws<ObjectDisposedException>(() => _env.RunChunk("x = 1", "after"));
        // Unlike Invoke and RunChunk, Tick and a second Dispose must do nothing harmful on a
        // closed environment; the test fails if either throws.
        _env.Tick();
        _env.Dispose();
    }
}
