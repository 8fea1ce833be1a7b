using BenchmarkDotNet.Attributes;
using Tolvi.Lua;
using Tolvi.Lua.Handles;

namespace Tolvi.Benchmarks.Lua;

/// <summary>
/// The bridge's share of one frame with 2,000 script components: each component's table "Update"
/// called through its kept handle with the table and the frame time.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ComponentUpdateBenchmarks
{
    private const int Components = 2000;

    private LuaEnvironment _env = null!;
    private LuaTable[] _tables = null!;
    private LuaAction<LuaTable, float>[] _updates = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnvironment();
        _env.RunChunk("""
            Component = {}
            Component.__index = Component
            function Component:Update(dt) self.t = self.t + dt end
            function NewComponent() return setmetatable({ t = 0 }, Component) end
            """, "bench");
        var create = _env.GetGlobal<LuaFunc<LuaTable>>("NewComponent");
        _tables = new LuaTable[Components];
        _updates = new LuaAction<LuaTable, float>[Components];
        for (int i = 0; i < Components; i++)
        {
            _tables[i] = create.Invoke();
            _updates[i] = _tables[i].Get<LuaAction<LuaTable, float>>("Update");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < Components; i++) _updates[i].Invoke(_tables[i], 0.016f);
    }
}
