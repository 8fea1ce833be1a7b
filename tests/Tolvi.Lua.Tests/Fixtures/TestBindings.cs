/*
 * Builds the Lua registrations of the fixture classes once, in static fields, and NewEnvironment
 * enters them into a fresh LuaEnvironment. Static initialisers run in textual order and Button's
 * reads the Widget field, so Widget has to stay above it. The registration objects are shared by
 * the environments made here, while each environment is new and belongs to the caller, who
 * disposes it.
 */
using Tolvi.Lua.Binding;

namespace Tolvi.Lua.Tests.Fixtures;

/// <summary>The script surface of the fixtures, written the way host code registers its classes.</summary>
public static class TestBindings
{
    /// <summary>
    /// In expressions inside this class the bare name Widget means this field, so static members of
    /// the type are reached through Fixtures.Widget. The lambda of SetValueForName fixes the
    /// generic parameter of the host method to object.
    /// </summary>
    public static readonly LuaClass<Widget> Widget = new LuaClass<Widget>("Widget", "A test widget.")
        .Property("Name", w => w.Name, (w, v) => w.Name = v, "The widget's name.")
        .ReadOnlyProperty("Id", w => w.Id)
        .Field("X", w => w.X, (w, v) => w.X = v)
        .Field("Y", w => w.Y, (w, v) => w.Y = v)
        .Property("Child", w => w.Child, (w, v) => w.Child = v)
        .Property("Tint", w => w.Tint, (w, v) => w.Tint = v)
        .Property("OnTick", w => w.OnTick, (w, v) => w.OnTick = v)
        .Property("Transform", w => w.Transform, (w, v) => w.Transform = v)
        .ReadOnlyProperty("HandlerCount", w => w.HandlerCount)
        .Property("Headers", w => w.Headers, (w, v) => w.Headers = v)
        .Property("Budget", w => w.Budget, (w, v) => w.Budget = v)
        .Property("Level", w => w.Level, (w, v) => w.Level = v)
        .Method("Move", (Widget w, float dx) => w.Move(dx))
        .Method("Move", (Widget w, float dx, float dy) => w.Move(dx, dy))
        .Method("Move", (Widget w, string direction) => w.Move(direction))
        .Method("SetValueForName", (Widget w, string name, object? value) => w.SetValueForName(name, value))
        .Method("GetValue", (Widget w, string name) => w.Values.GetValueOrDefault(name))
        .Method("Click", (Widget w, string how) => w.Click(how))
        .Method("Fail", (Widget w) => w.Fail())
        .Method("Position", (Widget w) => (w.X, w.Y))
        .Event<Action<Widget, string>>("Clicked", (w, h) => w.Clicked += h, (w, h) => w.Clicked -= h)
        .StaticMethod("Create", (string name) => Fixtures.Widget.Create(name), "Makes a widget.")
        .StaticProperty("Created", () => Fixtures.Widget.Created, v => Fixtures.Widget.Created = v)
        .StaticProperty("Limit", () => Fixtures.Widget.Limit);

    public static readonly LuaClass<Button> Button = new LuaClass<Button>("Button")
        .Inherits(Widget)
        .ReadOnlyProperty("Presses", b => b.Presses)
        .Method("Press", (Button b) => b.Press());

    public static readonly LuaEnum<Color> Color = new();

    /// <summary>Another registration of Widget, as a second team adds its members to a shared type.</summary>
    public static readonly LuaClass<Widget> WidgetExtras = new LuaClass<Widget>("Widget")
        .Method("Describe", (Widget w) => w.Describe());

    /// <summary>
    /// Split also takes text, parsed with the invariant culture: "2.5" gives 2 and 0.5 even where
    /// the current culture has a decimal comma.
    /// </summary>
    public static readonly LuaStaticClass WidgetMath = new LuaStaticClass("Util.WidgetMath", typeof(WidgetMath))
        .StaticMethod("Clamp", (float v, float lo, float hi) => Fixtures.WidgetMath.Clamp(v, lo, hi))
        .StaticMethod("Split", (double v) => Fixtures.WidgetMath.Split(v))
        .StaticMethod("Split", (string text) => Fixtures.WidgetMath.Split(double.Parse(text, System.Globalization.CultureInfo.InvariantCulture)))
        .StaticProperty("Unit", () => Fixtures.WidgetMath.Unit);

    /// <summary>
    /// Widget comes before Button, which inherits from it, and before WidgetExtras, which registers
    /// more members under the same name.
    /// </summary>
    public static IEnumerable<LuaClass> All => [Widget, Button, Color, WidgetExtras, WidgetMath];

    public static LuaEnvironment NewEnvironment()
    {
        // A destroyed widget is still a non-null object, so the pattern tests the flag. It matches
        // Button too, and gives false for null and for other types.
        var env = new LuaEnvironment { IsAbsent = o => o is Widget { Destroyed: true } };
        foreach (LuaClass c in All) env.Register(c);
        return env;
    }
}
