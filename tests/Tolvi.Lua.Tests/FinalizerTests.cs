/*
 * Checks that scripts cannot attach finalizers through __gc, and that memory and host objects are
 * still released without them. Some tests expect the refusal error, others add __gc where nothing
 * is raised and check that it never runs. The rest put load on the collector, with dropped
 * widgets, failed string joins and weak tables, and watch what the host sees. The constructor
 * registers the JSON module before requiring it, so scripts can use the global json.
 */
using Tolvi.Lua.Json;
using Tolvi.Lua.Tests.Fixtures;

namespace Tolvi.Lua.Tests;

/// <summary>
/// Finalizers run inside any allocation, the host's included, where an error or a changed table
/// cannot be handled: scripts may not have any, and the host's table walks survive a busy collector.
/// </summary>
public sealed class FinalizerTests : IDisposable
{
    private readonly LuaEnvironment _env = TestBindings.NewEnvironment();

    public FinalizerTests()
    {
        _env.AddBuiltinModule(LuaJson.ModuleName, LuaJson.Module);
        _env.RunChunk("json = require 'rapidjson'", "setup");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Presence of the __gc field is what counts, not its value: true and false are refused like a
    /// function. In the third case the inner setmetatable is accepted and yields a table, so the
    /// and expression passes on the metatable holding __gc.
    /// </summary>
    [Theory]
    [InlineData("setmetatable({}, { __gc = function() end })")]
    [InlineData("setmetatable({}, { __gc = true })")]
    [InlineData("setmetatable({}, setmetatable({}, { __index = { } }) and { __gc = false })")]
    [InlineData("json.object(setmetatable({}, {})) getmetatable(json.object()).__gc = print json.object()")]
    public void A_metatable_with_a_finalizer_is_refused(string script)
    {
        var e = Assert.Throws<LuaScriptException>(() => _env.RunChunk(script, "fin"));
        Assert.Contains("fin:1: __gc metamethods are not available to scripts", e.LuaMessage);
    }

    [Fact]
    public void A_finalizer_added_afterwards_or_to_a_json_marker_is_never_called()
    {
        // Lua marks an object for finalization when its metatable is set, so a __gc added to mt
        // later does not reach the 100 earlier tables. The arrays and objects decoded afterwards
        // do get metatables that already hold __gc, and these must not be marked either. The
        // collections at the end would run any finalizer that was.
        _env.RunChunk("""
            called = 0
            local mt = {}
            for i = 1, 100 do setmetatable({}, mt) end
            mt.__gc = function() called = called + 1 end
            getmetatable(json.array()).__gc = function() called = called + 1 end
            rawset(getmetatable(json.object()), "__gc", function() called = called + 1 end)
            for i = 1, 100 do json.decode('[[], {}, [{}]]') end
            collectgarbage() collectgarbage()
            """, "fin");
        Assert.Equal(0, _env.GetGlobal<int>("called"));
    }

    [Fact]
    public void The_reported_crash_now_stops_at_its_first_finalizer()
    {
        // The first pass of the second loop raises the error, so neither the remaining passes nor
        // json.encode is reached.
        var e = Assert.Throws<LuaScriptException>(() => _env.RunChunk("""
            collectgarbage("incremental", 100, 1, 1)
            local t = {}
            for i = 1, 2000 do t[i + 0.5] = i end
            for i = 1, 100000 do
              setmetatable({}, { __gc = function() for k in pairs(t) do t[k] = nil end for j = 1, 10000 do t[j .. ""] = j end end })
            end
            return json.encode(t)
            """, "crash"));
        Assert.Contains("__gc metamethods are not available to scripts", e.LuaMessage);
    }

    [Fact]
    public void Host_objects_the_scripts_dropped_are_let_go_without_finalizers()
    {
        WeakReference first = CreateAndDrop();
        _env.RunChunk("collectgarbage() collectgarbage()", "drop");
        // The order matters: Lua first has to collect its side of the widget and the environment
        // gets a Tick, and only then can the .NET collector find the widget unreachable.
        _env.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(first.IsAlive);
        // A full stack with many dropped objects waiting: nothing runs at each step of the collector.
        _env.RunChunk("""
            collectgarbage("incremental", 100, 1, 1)
            for i = 1, 100000 do Widget.Create("w" .. i) end
            local function deep(n) return deep(n + 1) + 1 end
            assert(not pcall(deep, 1))
            collectgarbage("generational")
            """, "deep");
    }

    [Fact]
    public void Lua_string_buffers_free_their_memory_without_a_finalizer_also_when_a_join_fails()
    {
        long before = _env.MemoryInUse;
        // Each round copies a 1 MiB string before the table element makes the join fail, then
        // builds another string of just over 1 MiB. If the buffers of failed joins stayed, 200
        // rounds would hold about 200 MiB, far above the 8 MiB of growth allowed below.
        _env.RunChunk("""
            for i = 1, 200 do
              assert(not pcall(table.concat, { string.rep("x", 1 << 20), {} }))
              local s = string.rep("y", 1 << 20) .. i
            end
            collectgarbage() collectgarbage()
            """, "buffers");
        Assert.True(_env.MemoryInUse < before + (8L << 20), $"{(_env.MemoryInUse - before) >> 20} MiB held after the joins");
    }

    [Fact]
    public void A_host_result_that_Lua_would_refuse_as_a_table_is_an_error_in_the_script()
    {
        // A .NET dictionary accepts NaN as a key but a Lua table does not, so the conversion fails
        // after the call itself has succeeded.
        _env.SetGlobal("nan_keyed", (Func<Dictionary<double, int>>)(() => new() { [1.5] = 1, [double.NaN] = 2 }));
        var e = Assert.Throws<LuaScriptException>(() => _env.RunChunk("nan_keyed()", "nan"));
        Assert.Contains("NaN key", e.LuaMessage);
        // Two results means false and the error value, with no partly filled table left beside
        // them.
        _env.RunChunk("assert(select('#', pcall(nan_keyed)) == 2)", "nan");
    }

    private WeakReference CreateAndDrop()
    {
        _env.RunChunk("kept = Widget.Create('first') for i = 1, 3000 do Widget.Create('w' .. i) end", "drop");
        // The widget is fetched while kept still refers to it, and only a weak reference leaves
        // this method.
        var first = new WeakReference(_env.GetGlobal<Widget>("kept"));
        _env.RunChunk("kept = nil", "drop");
        return first;
    }

    /// <summary>
    /// With the collector stepping at every allocation, weak entries vanish while the host walks the
    /// table; each walk still ends with a result or a clear error.
    /// </summary>
    [Fact]
    public void Host_walks_of_weak_tables_under_a_busy_collector_finish()
    {
        // Which entries vanish depends on the collector. For i = 6 the value is in keep, so both
        // entries stay; for i = 3 only t[3.5] is sure to stay, as k3 has a table of its own; for i
        // = 2 both may go. Each walk may therefore succeed or fail, but a failure must name
        // json.encode or Headers. The plain assignment that ends each round must work in either
        // case.
        _env.RunChunk("""
            collectgarbage("incremental", 100, 1, 1)
            local w = Widget.Create("gc")
            for round = 1, 20 do
              local t = setmetatable({}, { __mode = "v" })
              local keep = {}
              for i = 1, 2000 do
                local v = { i }
                t[i + 0.5] = v
                t["k" .. i] = (i % 2 == 0) and v or { i }
                if i % 3 == 0 then keep[#keep + 1] = v end
              end
              local ok, text = pcall(json.encode, t)
              assert(ok or text:find("json.encode", 1, true), text)
              local headers = setmetatable({}, { __mode = "k" })
              for i = 1, 2000 do headers["h" .. i] = tostring(i) headers[{}] = "x" end
              local ok2, err = pcall(function() w.Headers = headers end)
              assert(ok2 or err:find("Headers", 1, true), err)
              w.Headers = { a = "b" }
            end
            collectgarbage("generational")
            """, "walk");
    }
}
