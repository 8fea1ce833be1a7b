using BenchmarkDotNet.Attributes;
using Tolvi.Lua;
using Tolvi.Lua.Handles;

namespace Tolvi.Benchmarks.Lua;

/// <summary>
/// What the bounds on the standard functions cost a script's everyday use: short pattern searches and
/// replacements, metatables, inserts, joins and repeats, with the standard functions (no limits, the
/// baseline) and with the game's limits, where the bounded replacements serve them.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BoundedLibraryBenchmarks
{
    private LuaEnvironment _env = null!;
    private LuaAction _work = null!;

    [Params(false, true)]
    public bool Bounded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnvironment(Bounded ? LuaLimits.Default : LuaLimits.None);
        _env.RunChunk("""
            local mt = { __index = {} }
            function work()
              local t = {}
              for i = 1, 1000 do
                local line = "key" .. i .. "=value  with   spaces"
                local k, v = line:match("^(%w+)=(%w+)")
                local at = line:find("=", 1, true)
                local squeezed = line:gsub("%s+", " ")
                setmetatable({ k = k }, mt)
                table.insert(t, squeezed)
                if i % 100 == 0 then t = { table.concat(t, ",", 1, 10), string.rep("ab", 10) } end
              end
            end
            """, "bench");
        _work = _env.GetGlobal<LuaAction>("work");
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark]
    public void EverydayStringAndTableCalls() => _work.Invoke();
}
