/*
 * Checks the text that LuaApiDocs.Generate makes from a LuaApiCatalog: one Markdown reference, and
 * Lua annotation files for classes and enums. The first test uses the shared TestBindings, the
 * second a small class built on the spot to cover nil, notes and the main module text. The
 * expected strings are exact, so a change to the output format has to be repeated here.
 */
using Tolvi.Lua.Docs;
using Tolvi.Lua.Tests.Fixtures;

namespace Tolvi.Lua.Tests;

public sealed class DocsTests
{
    [Fact]
    public void Reference_lists_every_registered_member()
    {
        var catalog = new LuaApiCatalog().AddClasses(TestBindings.All);
        // The result maps relative paths to contents, so nothing needs to be written to disk.
        IReadOnlyDictionary<string, string> files = LuaApiDocs.Generate(catalog);
        string md = files["lua-api.md"];
        // Covers members added later as well, but only by name; the exact lines below pin the
        // format of each kind.
        foreach (var c in TestBindings.All)
            foreach (var m in c.Members)
                Assert.Contains(m.Name, md);
        // A colon marks a call on an instance, written with a small first letter, while a dot
        // after the class name marks a static one, as in Widget.Create below.
        Assert.Contains("- method `widget:Move(dx: number, dy: number)`", md);
        Assert.Contains("- property `widget.Id`: `integer` (read-only)", md);
        Assert.Contains("- field `widget.X`: `number`", md);
        Assert.Contains("- method `Widget.Create(name: string)` → `Widget` — Makes a widget.", md);
        // The names arg1 and arg2 stand in because a delegate type such as Action carries no
        // useful parameter names.
        Assert.Contains("- event `Clicked`: `widget:add_Clicked(handler)`, `widget:remove_Clicked(handler)`, handler `fun(arg1: Widget, arg2: string)`", md);
        Assert.Contains("- property `widget.Tint`: `Color`", md);
        Assert.Contains("| `Color.Blue` | 4 |", md);
        Assert.Contains("Inherits the members of `Widget`.", md);
        Assert.DoesNotContain("Secret", md);
        Assert.Contains("- method `widget:Describe()` → `string`", md);
        Assert.Contains("- method `Util.WidgetMath.Clamp(v: number, lo: number, hi: number)` → `number`", md);
        // Whole lines are compared, so exactly one heading may exist for the class, even though
        // Button refers to it too.
        Assert.Single(md.Split('\n'), line => line == "## Class `Widget`");
        // A method that returns a tuple is listed with several results, named after the tuple's
        // elements.
        Assert.Contains("- method `widget:Position()` → `X: number, Y: number`", md);
        Assert.Contains("- method `Util.WidgetMath.Split(v: number)` → `whole: integer, fraction: number`", md);

        string widget = files["lua-annotations/Widget.lua"];
        Assert.Contains("---@class Widget\n", widget);
        Assert.Contains("---@field Id integer (read-only)", widget);
        // The line break is part of the check: the annotation must stand directly above its
        // function to apply to it.
        Assert.Contains("---@param dy number\nfunction Widget:Move(dx, dy) end", widget);
        Assert.Contains("function Widget.Create(name) end", widget);
        Assert.Contains("---@return number X\n---@return number Y\nfunction Widget:Position() end", widget);
        Assert.Contains("---@class Button : Widget", files["lua-annotations/Button.lua"]);
        Assert.Contains("---@enum Color\nColor = {\n    Red = 1,", files["lua-annotations/Color.lua"]);
    }

    private sealed class Node
    {
        /// <summary>
        /// Refers to its own type, so the nil marking can be seen on a bound class and not just on
        /// simple types.
        /// </summary>
        public Node? Next { get; set; }
    }

    [Fact]
    public void Nil_notes_and_the_main_module_contract_reach_the_reference_and_the_annotations()
    {
        // OrNil marks the member added just before it. Find mixes nullable parameters with a
        // delegate that takes a nullable argument, and Count has none, to show that plain types
        // stay unmarked.
        var node = new Binding.LuaClass<Node>("Node", "A link.")
            .Note("Links end in nil.")
            .Property("Next", n => n.Next, (n, v) => n.Next = v).OrNil()
            .Method("Find", (Node n, string? name, int? depth, Action<Node?, string> found) => n.Next, "The next node, or nil.").OrNil()
            .Method("Count", (Node n, string name) => 0);
        var files = LuaApiDocs.Generate(new LuaApiCatalog().WithMainModuleContract("Define Awake.").AddClass(node));
        string md = files["lua-api.md"];

        Assert.Contains("## The main module\n\nDefine Awake.\n", md);
        Assert.Contains("A link.\n\nLinks end in nil.\n", md);
        Assert.Contains("- property `node.Next`: `Node|nil`", md);
        // A nullable string is written as string|nil and a nullable int as integer?, and the
        // nullable argument inside the callback is carried through as well.
        Assert.Contains("- method `node:Find(name: string|nil, depth: integer?, found: fun(arg1: Node|nil, arg2: string))` → `Node|nil`", md);
        Assert.Contains("- method `node:Count(name: string)` → `integer`", md);
        string annotation = files["lua-annotations/Node.lua"];
        // The summary and the note are kept apart by an empty comment line, and both must come
        // before the class line.
        Assert.Contains("---A link.\n---\n---Links end in nil.\n---@class Node\n---@field Next Node|nil", annotation);
        Assert.Contains("---@param name string|nil\n---@param depth integer?\n---@param found fun(arg1: Node|nil, arg2: string)\n---@return Node|nil\n", annotation);
    }
}
