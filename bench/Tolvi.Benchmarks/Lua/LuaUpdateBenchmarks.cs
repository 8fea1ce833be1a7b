/*
 * Compares two ways of calling one small Lua function that adds a float to a local. Setup runs the
 * script in two separate states, and each benchmark calls the function it kept from its own, so
 * neither call includes a lookup by name.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Tolvi.Lua;
using Tolvi.Lua.Handles;

namespace Tolvi.Benchmarks.Lua;

/// <summary>Calling "LuaUpdate" with a float: the typed handle against a raw KeraLua push-and-pcall.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LuaUpdateBenchmarks
{
    private const string Script = "local acc = 0 function LuaUpdate(dt) acc = acc + dt end";

    private KeraLua.Lua _raw = null!;
    private int _rawRef;
    private LuaEnvironment _env = null!;
    private LuaAction<float> _update = null!;

    [GlobalSetup]
    public void Setup()
    {
        _raw = new KeraLua.Lua();
        _raw.DoString(Script);
        _raw.GetGlobal("LuaUpdate");
        _rawRef = _raw.Ref(LuaRegistry.Index);

        _env = new LuaEnvironment();
        _env.RunChunk(Script, "bench");
        _update = _env.GetGlobal<LuaAction<float>>("LuaUpdate");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _env.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLua()
    {
        // Pushes the function, then its argument, as PCall(1, 0, 0) expects; on success it leaves
        // nothing on the stack, on failure the error message at -1.
        _raw.RawGetInteger(LuaRegistry.Index, _rawRef);
        _raw.PushNumber(0.016f);
        if (_raw.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
    }

    [Benchmark]
    public void TypedHandle() => _update.Invoke(0.016f);
}
