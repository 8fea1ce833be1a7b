/*
 * Follows a LuaComponent from the loading of its scene document to its disposal: how its Lua table
 * is made, how references and texts reach that table, and when the script's functions are called.
 * Most tests start the scripts, load a small JSON document whose components name a script module
 * in m_type, and then read the table or the recorded calls. The scripts must be started before the
 * document is loaded, as a component that loads earlier logs an error and gets no table until it
 * is asked again.
 */
using Tolvi.Core;
using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Lua.Handles;
using Tolvi.ScriptHost;

namespace Tolvi.Tests.ScriptHost;

public sealed class LuaComponentTests : ScriptHostTest
{
    /// <summary>
    /// A refers to B's component (4), B's object (3), a container that spreads its entries (6), a
    /// container without that flag (8) and null. The names dup and title occur twice on purpose, to
    /// show which value wins.
    /// </summary>
    private const string References = """
        { "objects": [
          { "id": 1, "name": "A", "components": [ { "id": 2, "type": "LuaComponent", "fields": {
              "m_type": "comp.probe",
              "m_objectReference": [
                { "name": "b", "value": { "ref": 4 } },
                { "name": "bObject", "value": { "ref": 3 } },
                { "name": "box", "value": { "ref": 6 } },
                { "name": "plainBox", "value": { "ref": 8 } },
                { "name": "missing", "value": null },
                { "name": "dup", "value": { "ref": 3 } } ],
              "m_strings": [ { "name": "dup", "value": "text" }, { "name": "title", "value": "first" }, { "name": "title", "value": "second" } ] } } ] },
          { "id": 3, "name": "B", "components": [ { "id": 4, "type": "LuaComponent", "fields": { "m_type": "comp.probe" } } ] },
          { "id": 5, "name": "C", "components": [ { "id": 6, "type": "ReferenceContainer", "fields": {
              "IsNeedSetValueToLua": true,
              "m_objectReference": [ { "name": "a", "value": { "ref": 3 } }, { "name": "bTable", "value": { "ref": 4 } } ] } } ] },
          { "id": 7, "name": "D", "components": [ { "id": 8, "type": "ReferenceContainer", "fields": {
              "m_objectReference": [ { "name": "x", "value": { "ref": 1 } }, { "name": "x", "value": { "ref": 3 } } ] } } ] } ] }
        """;

    [Fact]
    public void References_reach_the_table_under_their_names_as_tables_objects_and_texts()
    {
        StartScripts();
        LoadScene(References);
        var a = ComponentOf("A").GetLuaTable()!;
        var b = SceneManager.Find("B")!;

        // A reference to a script component arrives as that component's Lua table, while a
        // reference to a scene object arrives as the object itself.
        Assert.Equal("B", a.Get<LuaTable>("b").Get<string>("name"));
        Assert.Same(b, a.Get<SceneObject>("bObject"));
        // The names a and bTable come from container 6. Its flag puts its entries straight into
        // A's table, which is why box itself stays empty below.
        Assert.Same(b, a.Get<SceneObject>("a"));
        Assert.Equal("B", a.Get<LuaTable>("bTable").Get<string>("name"));
        Assert.Null(a.Get<object>("box"));
        // Without the flag the container is stored as an object under its own name, and its
        // entries, such as x, do not reach the table.
        Assert.Same(SceneManager.Find("D")!.GetComponent<ReferenceContainer>(), a.Get<ReferenceContainer>("plainBox"));
        Assert.Null(a.Get<object>("x"));
        Assert.Null(a.Get<object>("missing"));
        // Both lists hold dup, and the text replaces the object. Within the texts the later title
        // wins.
        Assert.Equal("text", a.Get<string>("dup"));
        Assert.Equal("second", a.Get<string>("title"));
        Assert.Equal("comp.probe", ComponentOf("A").type);
    }

    [Fact]
    public void A_referenced_component_gets_its_table_early_and_its_own_awake_at_its_own_moment()
    {
        StartScripts();
        LoadScene(References);
        Runtime.Step(0.25f);

        // B's table is made as soon as A's references need it, before A's Awake, yet B's own Awake
        // waits until A has been enabled. The once-a-second calls are filtered out because the
        // first frame already runs a pass.
        Assert.Equal(
        [
            "create A", "create B", "A Awake", "A OnEnable", "B Awake", "B OnEnable",
            "A Start", "B Start", "A Update 0.25", "B Update 0.25",
        ], Moments.Where(l => !l.Contains("UpdatePerSecond")).Take(10));
    }

    [Fact]
    public void Disabling_and_enabling_leaves_one_once_a_second_registration_and_disposal_ends_every_call()
    {
        StartScripts();
        LoadScene("""{ "objects": [ { "name": "P", "components": [ { "type": "LuaComponent", "fields": { "m_type": "comp.probe" } } ] } ] }""");
        var probe = ComponentOf("P");
        // Enabling registers the once-a-second call again, so disabling has to remove the old one;
        // otherwise the next step would note UpdatePerSecond twice.
        probe.Enabled = false;
        probe.Enabled = true;
        Journal.Clear();

        // The manager's sum starts at 1, so this step makes it 2.1, runs one pass and leaves 1.1.
        // The second step of 1.1 would therefore run a pass too, and the absence of a call there
        // shows that the disposal ended the registration.
        Runtime.Step(1.1f);
        Assert.Equal(["P Start", "P UpdatePerSecond", "P Update 1.10"], Moments);

        Journal.Clear();
        // Disposal calls OnDestroy at once. Destroying the object afterwards must not call it a
        // second time, and asking for the table must give null without making a new one.
        probe.LuaDispose();
        Runtime.Step(1.1f);
        EngineObject.DestroyImmediate(probe.SceneObject);
        Assert.Equal(["P OnDestroy"], Moments);
        Assert.Null(probe.GetLuaTable());
        Assert.DoesNotContain(Journal, l => l.StartsWith("create", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shutdown_disposes_every_component_before_the_scripts_last_call()
    {
        var manager = StartScripts();
        LoadScene("""
            { "objects": [ { "name": "P", "components": [ { "type": "LuaComponent", "fields": { "m_type": "comp.probe" } } ] },
                           { "name": "Q", "active": false, "components": [ { "type": "LuaComponent", "fields": { "m_type": "comp.bare" } } ] } ] }
            """);
        Journal.Clear();

        // Disabling the manager shuts the scripts down. P gets its OnDestroy while Lua can still
        // run it, LuaDestroy comes last, and the later destruction of P adds no call.
        manager.Enabled = false;
        EngineObject.DestroyImmediate(SceneManager.Find("P") ?? throw new InvalidOperationException());

        Assert.Equal(["P OnDestroy", "LuaDestroy"], Moments);
    }

    [Fact]
    public void SetValueForName_replaces_the_first_entry_of_the_name_in_the_entries_and_the_table()
    {
        StartScripts();
        LoadScene(References);
        var component = ComponentOf("A");
        var table = component.GetLuaTable()!;
        var c = SceneManager.Find("C")!;

        // The entry bObject is swapped for another object, while a text given to the object entry
        // b leaves nil in the table. For title the first of two entries changes, yet the table
        // shows the new text although the second entry won at loading. A name without an entry is
        // ignored.
        component.SetValueForName("bObject", c);
        component.SetValueForName("b", "a text for an object entry");
        component.SetValueForName("title", "third");
        component.SetValueForName("nowhere", c);
        var b = ComponentOf("B");
        // The type argument passes the component as a plain EngineObject. The table then holds the
        // component itself, unlike a reference at loading, which arrives as a Lua table.
        component.SetValueForName<EngineObject>("missing", b);

        Assert.Same(c, table.Get<SceneObject>("bObject"));
        Assert.Null(table.Get<object>("b"));
        Assert.Equal("third", table.Get<string>("title"));
        Assert.Null(table.Get<object>("nowhere"));
        Assert.Same(b, table.Get<LuaComponent>("missing"));
    }

    /// <summary>
    /// The first case is a component that refers to itself. In the second the way back from B to A
    /// leads through a container that spreads its entries; the container is followed but not named
    /// in the message.
    /// </summary>
    [Theory]
    [InlineData("""[ { "id": 1, "name": "A", "components": [ { "id": 2, "type": "LuaComponent", "fields": { "m_type": "comp.probe", "m_objectReference": [ { "name": "me", "value": { "ref": 2 } } ] } } ] } ]""",
        "A (LuaComponent) -> A (LuaComponent)")]
    [InlineData("""
        [ { "id": 1, "name": "A", "components": [ { "id": 2, "type": "LuaComponent", "fields": { "m_type": "comp.probe", "m_objectReference": [ { "name": "b", "value": { "ref": 4 } } ] } } ] },
          { "id": 3, "name": "B", "components": [ { "id": 4, "type": "LuaComponent", "fields": { "m_type": "comp.probe", "m_objectReference": [ { "name": "box", "value": { "ref": 6 } } ] } } ] },
          { "id": 5, "name": "Box", "components": [ { "id": 6, "type": "ReferenceContainer", "fields": { "IsNeedSetValueToLua": true, "m_objectReference": [ { "name": "a", "value": { "ref": 2 } } ] } } ] } ]
        """, "A (LuaComponent) -> B (LuaComponent) -> A (LuaComponent)")]
    public void A_cycle_of_references_is_refused_naming_its_components_and_no_table_is_made(string objects, string cycle)
    {
        StartScripts();
        LoadScene($$"""{ "objects": {{objects}} }""");

        Assert.Contains(Errors, e => e == "reference cycle between script components, not initialised: " + cycle);
        // Asking again after the load meets the same cycle, so the answer stays null and the
        // script's constructor is still not run.
        Assert.Null(ComponentOf("A").GetLuaTable());
        Assert.DoesNotContain(Journal, l => l.StartsWith("create", StringComparison.Ordinal));
    }

    [Fact]
    public void Shared_references_without_a_cycle_are_not_mistaken_for_one()
    {
        StartScripts();
        // C is reached both from A directly and through B. Meeting a component twice is only a
        // cycle when its table is still being made, so C is created once and shared.
        LoadScene("""
            { "objects": [
              { "name": "A", "components": [ { "type": "LuaComponent", "fields": { "m_type": "comp.bare", "m_objectReference": [ { "name": "b", "value": { "ref": 4 } }, { "name": "c", "value": { "ref": 6 } } ] } } ] },
              { "name": "B", "components": [ { "id": 4, "type": "LuaComponent", "fields": { "m_type": "comp.bare", "m_objectReference": [ { "name": "c", "value": { "ref": 6 } } ] } } ] },
              { "name": "C", "components": [ { "id": 6, "type": "LuaComponent", "fields": { "m_type": "comp.bare" } } ] } ] }
            """);

        Assert.Empty(Errors);
        Assert.Equal(["create A", "create B", "create C"], Moments);
        Assert.Equal("C", ComponentOf("A").GetLuaTable()!.Get<LuaTable>("c").Get<string>("name"));
    }

    [Fact]
    public void A_script_that_asks_for_a_table_while_it_is_being_made_gets_nil_and_an_error()
    {
        // The constructor asks for the very table it is about to return. Answering nil ends what
        // would otherwise be an endless recursion, and the finished table then simply lacks early.
        StartScripts(("comp.greedy", """
            return { new = function(go) return { early = go:GetLuaTable() } end }
            """));
        LoadScene("""{ "objects": [ { "name": "G", "components": [ { "type": "LuaComponent", "fields": { "m_type": "comp.greedy" } } ] } ] }""");

        Assert.NotNull(ComponentOf("G").GetLuaTable());
        Assert.Null(ComponentOf("G").GetLuaTable()!.Get<object>("early"));
        Assert.Contains(Errors, e => e.StartsWith("script component G (LuaComponent) was asked for its table while the table is being made", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_type_or_a_started_runtime_the_component_stays_without_table_and_tries_again_later()
    {
        // The manager exists but is not initialised yet, so Early fails for want of a runtime, and
        // Untyped for want of a type.
        var manager = NewManager();
        LoadScene("""
            { "objects": [ { "name": "Untyped", "components": [ { "type": "LuaComponent" } ] },
                           { "name": "Early", "components": [ { "type": "LuaComponent", "fields": { "m_type": "comp.probe" } } ] } ] }
            """);
        Assert.Contains("lua type is not specified on Untyped (LuaComponent)", Errors);
        Assert.Contains("luaManager hasn't initialized when init Early (LuaComponent).", Errors);

        manager.Initialize(Content(("comp.probe", Probe)));
        // Asking for the table is what triggers the new attempt. It makes the table late but does
        // not make up for the Awake that was missed.
        Assert.Equal("Early", SceneManager.Find("Early")!.GetLuaTable()!.Get<string>("name"));
        Assert.DoesNotContain("Early Awake", Journal);
        Assert.Null(SceneManager.Find("Untyped")!.GetLuaTable());
        Assert.Null(new SceneObject("Plain").GetLuaTable());
    }

    [Fact]
    public void Call_runs_a_named_table_function_and_ignores_a_missing_one()
    {
        StartScripts(("comp.caller", """
            return { new = function(go) return { Hello = function(self) note("hello " .. tostring(self.tag)) end, tag = "t" } end }
            """));
        LoadScene("""{ "objects": [ { "name": "K", "components": [ { "type": "LuaComponent", "fields": { "m_type": "comp.caller" } } ] } ] }""");
        var component = ComponentOf("K");

        // The table is passed as self, which is how the function finds its tag. An absent function
        // leaves no trace among the recorded calls.
        component.Call("Hello");
        component.Call("Absent");

        Assert.Equal(["create K", "hello t"], Moments);
    }

    [Fact]
    public void A_click_listener_authored_in_a_document_calls_the_script_function_it_names()
    {
        // The document below names the type Button, so the interface components have to be
        // registered before it is loaded.
        Engine.UI.InterfaceComponents.Register();
        StartScripts(("comp.window", """
            return { new = function(go) return { OnRetryBtnClick = function(self) note("retry " .. self.tag) end, tag = "w" } end }
            """));
        LoadScene("""
            { "objects": [ { "name": "W", "components": [
              { "id": 1, "type": "LuaComponent", "fields": { "m_type": "comp.window" } },
              { "type": "Button", "fields": { "OnClick": [ { "Target": { "ref": 1 }, "Method": "OnRetryBtnClick" },
                                                           { "Target": { "ref": 1 }, "Method": "OnMissing" } ] } } ] } ] }
            """);
        // Both listeners are tried in one click: the first reaches the script function, and the
        // second, which names no function in the table, only logs an error.
        SceneManager.Find("W")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();

        Assert.Equal(["create W", "retry w"], Moments);
        Assert.Contains("[UIEvent] 'W' (LuaComponent) has no listener call 'OnMissing'", Errors);
    }
}
