/*
 * Builds a scene of LuaComponent objects that all use one small Lua script, then measures single
 * steps of the engine runtime. Setup resets the runtime, initializes a LuaManager with the entry
 * script and the component script, and only then loads the scene, whose components need both. The
 * runtime and its scene are shared by all measured frames, so each table's t keeps growing from
 * one frame to the next.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tolvi.Content.Format.Settings;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.ScriptHost;
using Tolvi.Security;
using Tolvi.Startup;

namespace Tolvi.Benchmarks.Lua;

/// <summary>
/// One whole engine frame with script components whose table has "Update": the script runtime's
/// own frame call plus every component's call through its kept handle, as the game runs them.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LuaComponentFrameBenchmarks
{
    /// <summary>
    /// The hooks are empty so that they add little beyond the call itself; CreateLuaComponentByName
    /// turns a module name into a new component table.
    /// </summary>
    private const string Entry = """
        function Awake() end
        function Start() end
        function LuaUpdate(dt) end
        function LuaFixedUpdate() end
        function LuaOnApplicationFocus(focused) end
        function LuaOnApplicationPause(paused) end
        function LuaDestroy() end
        function CreateLuaComponentByName(go, typeName) return require(typeName).new(go) end
        """;

    private const string Mover = """
        local Mover = {}
        Mover.__index = Mover
        function Mover.new(go) return setmetatable({ t = 0 }, Mover) end
        function Mover:Update(dt) self.t = self.t + dt end
        return Mover
        """;

    private EngineRuntime _runtime = null!;

    /// <summary>
    /// Zero components gives the cost of the bare frame, to subtract from the other figures.
    /// </summary>
    [Params(0, 100, 1000, 2000, 10000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        SecuritySettings.Apply(BuildSettings.Current);
        _runtime = EngineRuntime.Reset();
        ScriptHostComponents.Register();
        var manager = new SceneObject("LuaManager").AddComponent<LuaManager>();
        manager.LuaEntry = new TextAsset(Encoding.UTF8.GetBytes(Entry), "main");
        // The name between prefix and suffix must match the m_type in the scene below, here
        // "mover".
        manager.Initialize(new Dictionary<string, byte[]>
        {
            [LuaManager.ScriptKeyPrefix + "mover" + LuaManager.ScriptKeySuffix] = Crypt.CryptBytes(Encoding.UTF8.GetBytes(Mover))!,
        });
        var objects = string.Join(",\n", Enumerable.Range(0, Components).Select(i =>
            $$"""{ "name": "Mover {{i}}", "components": [ { "type": "LuaComponent", "fields": { "m_type": "mover" } } ] }"""));
        SceneManager.LoadScene(SceneDocument.Parse($$"""{ "objects": [ {{objects}} ] }""", "Bench.scene.json"));
        // Start-up work done in these two frames stays out of the measurement.
        _runtime.Step(1f / 60f);
        _runtime.Step(1f / 60f);
        // Stops the run if any component lacks its table, since the frame would then look cheaper
        // than it is.
        if (SceneManager.FindObjectsOfType<LuaComponent>().Count(c => c.GetLuaTable() is not null) != Components)
            throw new InvalidOperationException("not every script component has its table");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.RunQuit();

    [Benchmark]
    public void Frame() => _runtime.Step(1f / 60f);
}
