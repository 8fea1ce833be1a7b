/*
 * Drives LuaManager through start-up, frames and shutdown, and checks which globals of the entry
 * script it calls, in what order, and where their errors go. A typical test builds a manager with
 * an entry script, calls Initialize with a map of module contents, steps Runtime, and compares
 * Journal, which collects both the script's notes and the entries C# callbacks add. EntryWith
 * takes Lua text that redefines some of the entry script's globals for one test.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Lua;
using Tolvi.ScriptHost;
using Tolvi.Startup;

namespace Tolvi.Tests.ScriptHost;

public sealed class LuaManagerTests : ScriptHostTest
{
    [Fact]
    public void The_entry_script_runs_through_its_globals_in_order_from_awake_to_destroy()
    {
        // A fixed step of one second makes the fixed calls easy to count: the frame times add up
        // to 0.5, 1, 3.5, 3.75, 4 and 4.25, which gives 0, 1, 2, 0, 1 and 0 calls.
        Runtime.FixedDeltaTime = 1f;
        var manager = NewManager();
        manager.Initialize(Content());
        manager.RegisterUpdatePerSecond(() => Journal.Add("pass"));
        Assert.True(manager.Initialized);

        // The once-a-second sum starts at 1, so the first frame runs a pass; a sum of exactly 1 runs
        // none; a long frame runs one pass and leaves its excess for the frames that follow.
        foreach (var dt in new[] { 0.5f, 0.5f, 2.5f, 0.25f, 0.25f, 0.25f })
            Runtime.Step(dt);
        Runtime.SetFocused(false);
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
        Runtime.RunQuit();

        // The once-a-second sum goes 1.5, 1.0, 3.5, 2.75, 2.0, 1.25 before each check, and a pass
        // takes 1 off it, so the second frame alone has none. The last "Pause true" comes from
        // RunQuit, which reports a pause before LuaDestroy.
        Assert.Equal(
        [
            "Awake", "Start",
            "LuaUpdate 0.50", "pass",
            "LuaFixedUpdate", "LuaUpdate 0.50",
            "LuaFixedUpdate", "LuaFixedUpdate", "LuaUpdate 2.50", "pass",
            "LuaUpdate 0.25", "pass",
            "LuaFixedUpdate", "LuaUpdate 0.25", "pass",
            "LuaUpdate 0.25", "pass",
            "Focus false", "Pause true", "Pause false",
            "Pause true", "LuaDestroy",
        ], Journal);
        Assert.False(manager.Initialized);
        Assert.Contains(LogLines, l => l.Message == "[LuaManager]Initialize");
    }

    [Fact]
    public void Nothing_is_called_before_initialisation_and_the_shutdown_steps_run_once()
    {
        var manager = NewManager();
        // No script has been loaded yet, so neither the frame nor the pause has anything to call.
        Runtime.Step(0.1f);
        Runtime.SetPaused(true);
        Assert.Empty(Journal);

        manager.Initialize(Content());
        // Disabling ends the script for good: after enabling again, the step adds no LuaUpdate to
        // the journal, and destroying the scene object adds no second LuaDestroy.
        manager.Enabled = false;
        manager.Enabled = true;
        Runtime.Step(0.1f);
        EngineObject.DestroyImmediate(manager.SceneObject);

        Assert.Equal(["Awake", "Start", "LuaDestroy"], Journal);
        Assert.Null(manager.Environment);
    }

    [Fact]
    public void A_newer_manager_destroys_the_older_ones_scene_object_which_shuts_down()
    {
        var first = NewManager();
        first.Initialize(Content());
        // Creating the second manager is enough to replace Instance. It is never initialised, so
        // the journal entries below all come from the first one.
        var second = NewManager();

        Assert.Same(second, LuaManager.Instance);
        Runtime.Step(0.1f);

        Assert.False(EngineObject.Exists(first.SceneObject));
        Assert.True(EngineObject.Exists(second.SceneObject));
        Assert.Equal(["Awake", "Start", "LuaDestroy"], Moments);
    }

    [Fact]
    public void The_script_dispatcher_gets_each_call_with_its_own_arguments_whatever_the_names_concatenate_to()
    {
        var manager = StartScripts();
        // "A" + "BC" and "AB" + "C" both join to "ABC", so a lookup keyed by the joined names
        // would mix up the two targets. The third call repeats the first pair with no arguments,
        // to show that the earlier ones are not kept.
        manager.HostCallLuaMethod("A", "BC", ["x", 1L]);
        manager.HostCallLuaMethod("AB", "C", ["y", 2.5]);
        manager.HostCallLuaMethod("A", "BC", []);

        Assert.Equal(["call A|BC|x,1", "call AB|C|y,2.5", "call A|BC|"], Journal);
    }

    [Fact]
    public void Once_a_second_callbacks_run_in_order_and_changes_made_during_a_pass_count_from_the_next()
    {
        var manager = StartScripts();
        Action late = () => Journal.Add("late");
        Action second = () => Journal.Add("second");
        Action first = () =>
        {
            Journal.Add("first");
            manager.UnregisterUpdatePerSecond(second);
            manager.RegisterUpdatePerSecond(late);
        };
        manager.RegisterUpdatePerSecond(first);
        manager.RegisterUpdatePerSecond(second);
        // Registered twice on purpose. The first pass still runs both although one is removed
        // while it runs; the second pass, at a sum of 0.5 + 0.6 = 1.1, runs the one that is left
        // and then late.
        manager.RegisterUpdatePerSecond(second);

        Runtime.Step(0.5f);
        Runtime.Step(0.6f);

        // Fixed calls are filtered out because their number depends on the fixed step length,
        // which this test does not set.
        Assert.Equal(["LuaUpdate 0.50", "first", "second", "second", "LuaUpdate 0.60", "first", "second", "late"],
            Journal.Where(l => !l.StartsWith("LuaFixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_error_in_the_frame_call_skips_that_frames_once_a_second_pass()
    {
        // The script clears its flag before raising the error, so the first frame fails and the
        // second succeeds. The sum starting at 1 would have given the first frame a pass; the
        // single "pass" after "LuaUpdate" shows it was skipped.
        var manager = NewManager(EntryWith("""
            local failing = true
            function LuaUpdate(dt) if failing then failing = false error("update failed") end note("LuaUpdate") end
            """));
        manager.Initialize(Content());
        manager.RegisterUpdatePerSecond(() => Journal.Add("pass"));

        Runtime.Step(0.5f);
        Runtime.Step(0.1f);

        Assert.Equal(["Awake", "Start", "LuaUpdate", "pass"], Journal.Where(l => !l.StartsWith("LuaFixed", StringComparison.Ordinal)));
        Assert.Contains(Errors, e => e.Contains("LuaManager.Update failed") && e.Contains("update failed") && e.Contains("stack traceback"));
    }

    [Fact]
    public void Modules_come_deciphered_from_the_map_by_their_dotted_names_and_stay_enciphered_there()
    {
        var content = Content(("ui.main", "return { answer = 42 }"), ("a/b.c", "return 'slash'"));
        // Copies the bytes before anything is loaded. Comparing against the same arrays later
        // would not notice a module being deciphered in place.
        var stored = content.Values.Select(v => v.ToArray()).ToList();
        var manager = NewManager(EntryWith("""
            function Start() note(require("ui.main").answer .. " " .. require("a/b.c")) end
            """));
        manager.Initialize(content);

        Assert.Equal(["Awake", "42 slash"], Journal);
        Assert.Equal(stored, content.Values);
        var name = "ui.main";
        // Each load hands out a new array, and the name passed by reference comes back unchanged.
        Assert.NotSame(manager.CustomLoaderMethod(ref name), manager.CustomLoaderMethod(ref name));
        Assert.Equal("ui.main", name);
        // Dots and slashes in a module name both become folders, so "a/b.c" is stored under a/b/c.
        Assert.Contains("Assets/Scripts/Lua/a/b/c.lua.bytes", content.Keys);
    }

    [Theory]
    [InlineData("require('ui.missing')", "ui.missing")]
    [InlineData("require('ui.broken')", "Assets/Scripts/Lua/ui/broken.lua:1: ")]
    [InlineData("require('ui.fails').run()", "Assets/Scripts/Lua/ui/fails.lua:3: attempt to index a nil value")]
    [InlineData("error('awake failed')", "awake failed")]
    public void A_failing_awake_reaches_the_caller_with_the_chunk_and_module_names(string awake, string expected)
    {
        var manager = NewManager(EntryWith($"function Awake() {awake} end"));
        // The line breaks matter: indexing the nil field stands on the third line, which is the
        // number the expected message carries.
        var fails = "local m = {}\nfunction m.run()\n  return m.none.field\nend\nreturn m";

        var error = Assert.Throws<LuaScriptException>(() => manager.Initialize(Content(("ui.broken", "return {"), ("ui.fails", fails))));

        Assert.Contains(expected, error.Message);
        // Whichever module failed, the message also has to name the main chunk that called it and
        // include the traceback.
        Assert.Contains("main", error.Message);
        Assert.Contains("stack traceback", error.Message);
    }

    [Fact]
    public void Print_in_a_test_mode_run_without_the_log_goes_to_the_standard_output()
    {
        StartScripts();
        var output = new StringWriter();
        var console = Console.Out;
        var testMode = ProjectConfig.IS_TEST_MODE;
        // The console writer, the test mode flag and the log switch are shared by the whole
        // process, so they are put back even when a chunk throws.
        try
        {
            Console.SetOut(output);
            Log.Enabled = false;
            ProjectConfig.IS_TEST_MODE = true;
            Lua.RunChunk("print('seen', 42)", "dev.lua");
            ProjectConfig.IS_TEST_MODE = false;
            Lua.RunChunk("print('a release build stays quiet')", "release.lua");
        }
        finally
        {
            Console.SetOut(console);
            ProjectConfig.IS_TEST_MODE = testMode;
            Log.Enabled = true;
        }
        // Other output may land in the redirected console, so just the lines with the print prefix
        // count. Lua's print joins its arguments with a tab, and the trim removes the carriage
        // return of a Windows line ending.
        var lines = output.ToString().Split('\n').Where(l => l.StartsWith(LuaManager.PrintPrefix, StringComparison.Ordinal)).ToList();
        Assert.Equal([LuaManager.PrintPrefix + "seen\t42"], lines.Select(l => l.TrimEnd('\r')));
    }

    [Fact]
    public void An_entry_script_without_the_required_globals_is_refused_naming_each_and_nothing_is_called()
    {
        // LuaUpdate exists but is a number, which must be reported differently from a name that is
        // not defined. Awake is valid here, so it must be neither named in the error nor run.
        var manager = NewManager("""
            function note(text) print("[journal] " .. text) end
            function Awake() note("Awake") end
            LuaUpdate = 3
            function LuaDestroy() note("LuaDestroy") end
            """, "entry");

        var error = Assert.Throws<LuaScriptException>(() => manager.Initialize(Content()));
        // After the refusal, a frame, a focus change and the destruction must all leave the
        // journal empty.
        Runtime.Step(0.1f);
        Runtime.SetFocused(false);
        EngineObject.DestroyImmediate(manager.SceneObject);

        Assert.Equal("entry", error.ChunkName);
        foreach (var missing in new[] { "LuaUpdate (a number, not a function)", "LuaFixedUpdate (not defined)", "Start (not defined)", "CreateLuaComponentByName (not defined)" })
            Assert.Contains(missing, error.Message);
        Assert.DoesNotContain("Awake", error.Message);
        Assert.Contains(Errors, e => e.Contains("the entry script 'entry' must define"));
        Assert.False(manager.Initialized);
        Assert.Empty(Journal);
    }

    [Fact]
    public void Errors_in_the_fixed_step_component_creation_and_LuaDestroy_are_logged_and_end_only_their_call()
    {
        var manager = NewManager(EntryWith("""
            function LuaFixedUpdate() error("fixed failed") end
            function CreateLuaComponentByName(go, typeName) error("no such type " .. typeName) end
            function LuaDestroy() note("LuaDestroy") error("destroy failed") end
            """));
        manager.Initialize(Content());
        Runtime.Step(0.1f);
        // The component names a type the script cannot create. During the frame that error is
        // logged, whereas asking for the table directly throws it to the caller.
        LoadScene("""{ "objects": [ { "name": "P", "components": [ { "type": "LuaComponent", "fields": { "m_type": "comp.none" } } ] } ] }""");
        Runtime.Step(0.1f);
        Assert.Contains(Errors, e => e.Contains("no such type comp.none"));
        Assert.Throws<LuaScriptException>(() => ComponentOf("P").GetLuaTable());
        EngineObject.DestroyImmediate(manager.SceneObject);

        Assert.Contains(Errors, e => e.Contains("fixed failed"));
        Assert.Contains(Errors, e => e.Contains("destroy failed"));
        // The note comes before the error inside LuaDestroy, so it proves the function ran; the
        // manager still ends up uninitialised despite the failure.
        Assert.Contains("LuaDestroy", Journal);
        Assert.False(manager.Initialized);
    }

    [Fact]
    public void An_error_in_Start_reaches_the_start_up_and_the_frame_functions_run_on()
    {
        var manager = NewManager(EntryWith("function Start() error('start failed') end"));
        var error = Assert.Throws<LuaScriptException>(() => manager.Initialize(Content()));
        Assert.Contains("start failed", error.Message);
        // Emptied so that the LuaUpdate found below must come from a frame after the failed Start.
        Journal.Clear();
        Runtime.Step(0.1f);
        Assert.Contains("LuaUpdate 0.10", Journal);
    }

    [Fact]
    public void A_missing_dispatcher_is_reported_and_never_called()
    {
        // The dispatcher is not among the globals Initialize insists on, so start-up succeeds and
        // its absence shows at the first call, as a logged error and not an exception.
        var manager = NewManager(EntryWith("HostCallLuaMethod = nil"));
        manager.Initialize(Content());

        manager.HostCallLuaMethod("A", "B", []);

        Assert.Contains(Errors, e => e.Contains("defines no global function HostCallLuaMethod"));
    }
}
