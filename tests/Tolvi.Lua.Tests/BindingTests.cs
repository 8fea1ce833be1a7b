/*
 * Checks how C# objects, delegates and events are exposed to Lua scripts, and when the references
 * created on the way are released. The constructor fills a global host table with helpers, and
 * Lua_script runs whole script files against it. The other tests build what they need in C# and
 * compare reference, handler or teardown counts. xUnit creates a new instance for each test case,
 * so each one starts with its own environment, which Dispose ends.
 */
using Tolvi.Lua.Binding;
using Tolvi.Lua.Handles;
using Tolvi.Lua.Tests.Fixtures;

namespace Tolvi.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaEnvironment _env = TestBindings.NewEnvironment();

    public BindingTests()
    {
        LuaTable host = _env.NewTable();
        host.Set("button", new Button("b"));
        host.Set("opaque", new object());
        host.Set("destroy", (Action<Widget>)(w => w.Destroyed = true));
        host.Set("run_callbacks", (Action<Widget>)(w =>
        {
            // The script has to assign both OnTick and Transform before calling this, because a
            // null delegate would throw here.
            w.OnTick!();
            host.Set("last_transform", w.Transform!(21));
        }));
        _env.SetGlobal("host", host);
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("binding.lua")]
    [InlineData("sandbox.lua")]
    public void Lua_script(string script) => LuaScriptRunner.Run(_env, script);

    [Fact]
    public void Callbacks_stay_valid_while_held_and_are_released_by_tick_when_collected()
    {
        var widget = new Widget("held");
        _env.SetGlobal("w", widget);
        _env.RunChunk("count = 0; w.OnTick = function() count = count + 1 end", "setup");
        // Counted while widget.OnTick still holds the Lua function, so letting go of that one
        // callback must later give exactly before - 1.
        int before = _env.LiveReferenceCount;

        ForceCollection();
        _env.Tick();
        Tick(widget);
        Assert.Equal(1, _env.GetGlobal<long>("count"));

        widget.OnTick = null;
        ForceCollection();
        _env.Tick();
        Assert.Equal(before - 1, _env.LiveReferenceCount);
        Assert.Equal(0, _env.StackTop);
    }

    [Fact]
    public void Handlers_a_script_left_on_a_host_event_are_removed_when_the_environment_ends_and_others_stay()
    {
        var widget = new Widget("outlives the scripts");
        var hostCalls = 0;
        widget.Clicked += (_, _) => hostCalls++;
        var env = TestBindings.NewEnvironment();
        env.SetGlobal("w", widget);
        env.RunChunk("""
            local function a() end
            local function b() end
            w:add_Clicked(a); w:add_Clicked(a); w:add_Clicked(b)
            w:remove_Clicked(a)
            w:remove_Clicked(function() end)
            """, "events");
        // One host handler plus a, a and b makes four. Removing a takes away one of its two
        // entries, and removing an unknown function changes nothing, which leaves three.
        Assert.Equal(3, widget.HandlerCount);

        env.Dispose();

        Assert.Equal(1, widget.HandlerCount);
        widget.Click("after");
        Assert.Equal(1, hostCalls);
    }

    [Fact]
    public void Registering_two_classes_for_one_type_fails()
    {
        Assert.Throws<ArgumentException>(() => _env.Register(new LuaClass<Widget>("Other")));
        Assert.Throws<ArgumentException>(() => _env.Register(new LuaClass<Widget>("Widget").ReadOnlyProperty("Name", w => "clash")));
        Assert.Throws<ArgumentException>(() => new LuaClass<Widget>("Dup").ReadOnlyProperty("A", w => 1).ReadOnlyProperty("A", w => 2));
        Assert.Throws<ArgumentException>(() => new LuaClass<Widget>("Pair").ReadOnlyProperty("P", w => (w.X, w.Y)));
    }

    [Fact]
    public void Class_teardowns_run_once_when_the_environment_is_disposed()
    {
        var runs = 0;
        var env = TestBindings.NewEnvironment();
        env.Register(new LuaStaticClass("Facade", typeof(Math)).StaticMethod("Ping", () => { }).OnTeardown(() => runs++));

        env.Dispose();
        env.Dispose();

        Assert.Equal(1, runs);
    }

    // Kept out of line so that no stack slot of the test holds the delegate.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Tick(Widget widget) => widget.OnTick!();

    private static void ForceCollection()
    {
        // One pass is not enough: an object with a finalizer survives the collection that queues
        // it, and its memory can go only in a later one.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
