/*
 * Starts the editor's MEInitialize component on content where some config lists are missing and
 * checks that the Lua entry script still runs exactly once. The fixture serves the content, a
 * LuaManager made here runs the script, and the log lines marked [MEInitialize] show when the
 * failures have arrived.
 */
using System.Text;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.MapEditor;
using Tolvi.ScriptHost;
using Tolvi.TestKit;
using Tolvi.Tests.Content;

namespace Tolvi.Tests.MapEditor;

[Collection(HostContentCollection.Name)]
public sealed class MEInitializeTests
{
    [Fact]
    public async Task The_editor_starts_its_scripts_once_even_when_several_lists_fail()
    {
        const string groups = """{ "groups": [ { "name": "config", "labels": ["Default"], "builtIn": true, "include": ["Assets/DataConfig/**"] } ] }""";
        var files = new Dictionary<string, object>();
        // The first two names get no file, so two lists fail; a single failure could not reveal a
        // second start.
        foreach (var name in Tolvi.Content.DataResource.ConfigNames.Skip(2))
            files[$"Assets/DataConfig/{name}.asset"] = """{ "resConfigList": [] }""";
        await using var fixture = await HostContentFixture.StartAsync(groups: groups, files: files, builtIn: true);
        LuaManager.Instance = null;
        var manager = new SceneObject("LuaManager").AddComponent<LuaManager>();
        // The script adds one to starts on each run, so a second start would leave 2.
        manager.LuaEntry = new TextAsset(Encoding.UTF8.GetBytes("""
            starts = (starts or 0) + 1
            for _, name in ipairs({ "LuaUpdate", "LuaFixedUpdate", "LuaDestroy", "LuaOnApplicationFocus", "LuaOnApplicationPause", "CreateLuaComponentByName", "Awake", "Start" }) do
              _G[name] = function() end
            end
            """), "editor");
        try
        {
            using var log = new LogCapture("[MEInitialize]");
            new SceneObject("Editor").AddComponent<MEInitialize>();
            // Loading goes on after AddComponent returns, so the test waits for both failures
            // before it counts.
            ContentTestKit.Until(() => log.Lines.Count >= 2);
            Assert.True(manager.Initialized);
            Assert.Equal(1L, manager.Environment!.GetGlobal<long>("starts"));
        }
        finally
        {
            EngineObject.DestroyImmediate(manager.SceneObject);
            LuaManager.Instance = null;
        }
    }
}
