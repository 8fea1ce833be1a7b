/*
 * Checks that LuaRegistrationOrder.Of puts bindings into an order that can be registered, and that
 * it refuses lists with a missing base or two unmarked bindings for one type. The bindings are
 * static and shared by both tests; WidgetClass has to be declared first because the other two
 * initializers read it.
 */
using Tolvi.Lua.Binding;
using Tolvi.Lua.Tests.Fixtures;

namespace Tolvi.Lua.Tests;

/// <summary>Binding modules listed in any order register into a working environment.</summary>
public sealed class RegistrationOrderTests
{
    private static readonly LuaClass<Widget> WidgetClass = new LuaClass<Widget>("Widget").ReadOnlyProperty("Name", w => w.Name);
    private static readonly LuaClass<Widget> WidgetExtra = new LuaClass<Widget>("Widget").Extends(WidgetClass).Method("Shout", (Widget w) => w.Name.ToUpperInvariant());
    private static readonly LuaClass<Button> ButtonClass = new LuaClass<Button>("Button").Inherits(WidgetClass);

    [Fact]
    public void Every_order_of_the_modules_registers_bases_and_extended_classes_first()
    {
        // WidgetClass comes last in two of the three lists, so index 0 there can only come from
        // reordering.
        LuaClass[] classes = [ButtonClass, WidgetExtra, WidgetClass];
        foreach (var given in new[] { classes, classes.Reverse().ToArray(), [WidgetExtra, ButtonClass, WidgetClass] })
        {
            var ordered = LuaRegistrationOrder.Of(given);
            Assert.Equal(0, ordered.ToList().IndexOf(WidgetClass));
            using var env = new LuaEnvironment();
            foreach (var c in ordered)
                env.Register(c);
            // A Button reaches Name through its base and Shout through the base's extension, so
            // the script needs all three registrations.
            env.SetGlobal("b", new Button("ok"));
            env.RunChunk("assert(b.Name == 'ok' and b:Shout() == 'OK')", "order");
        }
    }

    [Fact]
    public void A_missing_base_or_two_classes_for_one_type_are_refused_with_the_names()
    {
        var missing = Assert.Throws<ArgumentException>(() => LuaRegistrationOrder.Of([ButtonClass]));
        Assert.Contains("Button needs Widget", missing.Message);
        var twice = Assert.Throws<ArgumentException>(() => LuaRegistrationOrder.Of([WidgetClass, new LuaClass<Widget>("Widget")]));
        Assert.Contains("mark all but one with Extends", twice.Message);
        // Same type but another name: Extends itself refuses this, before any ordering.
        Assert.Throws<ArgumentException>(() => new LuaClass<Widget>("Gadget").Extends(WidgetClass));
    }
}
