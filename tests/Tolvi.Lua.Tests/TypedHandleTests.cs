/*
 * Fetches script functions as typed LuaAction and LuaFunc handles and calls them from C#. The
 * constructor defines the Lua functions in a new environment for each test; those without a return
 * value record their arguments in the globals calls and last, which later chunks assert on. Tests
 * also check that the Lua stack is back at 0, as a slot left by one call would add up over many.
 */
using Tolvi.Lua.Handles;
using Tolvi.Lua.Tests.Fixtures;

namespace Tolvi.Lua.Tests;

public sealed class TypedHandleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the environment exists when the chunk
    /// below is run.
    /// </summary>
    private readonly LuaEnvironment _env = TestBindings.NewEnvironment();

    public TypedHandleTests() => _env.RunChunk("""
        calls = {}
        function LuaUpdate(dt) calls[#calls + 1] = dt end
        function LuaOnApplicationPause(paused) calls[#calls + 1] = paused end
        function LuaDestroy() calls[#calls + 1] = "destroy" end
        function CreateLuaComponentByName(go, name) return { go = go, type = name } end
        function Add(a, b) return a + b end
        function HostCallLuaMethod(script, func, argv) last = { script, func, argv[1], argv[2], argv[3], #argv } end
        function Nested(w) return w:GetValue("cb")(2) end
        """, "entry");

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Handles_pass_typed_arguments_and_results()
    {
        // 0.25 is exact in binary, so the float compares equal to the Lua number in the check
        // below.
        _env.GetGlobal<LuaAction<float>>("LuaUpdate").Invoke(0.25f);
        _env.GetGlobal<LuaAction<bool>>("LuaOnApplicationPause").Invoke(true);
        _env.GetGlobal<LuaAction>("LuaDestroy").Invoke();
        _env.RunChunk("assert(calls[1] == 0.25 and calls[2] == true and calls[3] == 'destroy')", "check");

        var widget = new Widget("go");
        LuaTable table = _env.GetGlobal<LuaFunc<Widget, string, LuaTable>>("CreateLuaComponentByName").Invoke(widget, "ui.Panel");
        // The widget went into a Lua table and must come back as the same object, not as a copy.
        Assert.Same(widget, table.Get<Widget>("go"));
        Assert.Equal("ui.Panel", table.Get<string>("type"));

        // One script function is fetched under two signatures: 2 + 3 comes back as the long 5, and
        // 1 + 1.5 as the double 2.5.
        Assert.Equal(5L, _env.GetGlobal<LuaFunc<long, long, long>>("Add").Invoke(2, 3));
        Assert.Equal(2.5, _env.GetGlobal<LuaFunc<double, double, double>>("Add").Invoke(1, 1.5));
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Array_of_values_arrives_as_a_sequence()
    {
        var dispatch = _env.GetGlobal<LuaAction<string, string, object?[]>>("HostCallLuaMethod");
        var widget = new Widget("arg");
        // The array must arrive as one table counted from 1: argv[1] is 3, argv[3] is the widget
        // and #argv is 3, which the script stores as last[6].
        dispatch.Invoke("ui.Shop", "Open", [3L, "x", widget]);
        // The widget crosses into Lua a second time here, and last[5] == w demands that both
        // crossings give equal Lua values.
        _env.SetGlobal("w", widget);
        _env.RunChunk("assert(last[1] == 'ui.Shop' and last[2] == 'Open' and last[3] == 3 and last[4] == 'x' and last[5] == w and last[6] == 3)", "check");
    }

    [Fact]
    public void Host_callback_can_call_back_into_lua()
    {
        var widget = new Widget("w");
        _env.RunChunk("function Twice(x) return x * 2 end", "t");
        // The handle is stored as a plain object in Values. Nested gets it through GetValue and
        // calls it with 2, so control goes from C# to Lua, to the host method, back to Lua and on
        // to Twice, which returns 4.
        widget.Values["cb"] = _env.GetGlobal<LuaFunc<long, long>>("Twice");
        Assert.Equal(4L, _env.GetGlobal<LuaFunc<Widget, long>>("Nested").Invoke(widget));
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Wrong_result_type_is_reported()
    {
        var add = _env.GetGlobal<LuaFunc<string, string, Widget>>("Add");
        // Adding "a" and "b" fails inside Lua, so the script error comes before the conversion to
        // Widget is tried.
        Assert.Throws<LuaScriptException>(() => add.Invoke("a", "b"));
        // Here the script succeeds with 3, and only the conversion of that number to bool fails,
        // hence a different exception type.
        var e = Assert.Throws<InvalidCastException>(() => _env.GetGlobal<LuaFunc<long, long, bool>>("Add").Invoke(1, 2));
        Assert.Equal("script function result: boolean expected, got number", e.Message);
        // Both failed calls must have restored the stack.
        Assert.Equal(0, _env.StackTop);
    }
}
