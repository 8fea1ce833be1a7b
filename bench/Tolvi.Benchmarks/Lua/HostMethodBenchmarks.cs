/*
 * Measures what it costs Lua to call one host setter, through the typed binding and through NLua.
 * Setup loads the same script into two separate Lua states and keeps a handle to its run function
 * in each. A benchmark then enters Lua once, and the loop inside the script makes the host calls.
 */
using BenchmarkDotNet.Attributes;
using Tolvi.Lua;
using Tolvi.Lua.Binding;
using Tolvi.Lua.Handles;

namespace Tolvi.Benchmarks.Lua;

/// <summary>
/// A registered host method called from Lua, <c>t:SetLocalPosX(i)</c>, 1,000 times per operation,
/// against NLua's reflection path for the same method. Figures are per call.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HostMethodBenchmarks
{
    /// <summary>
    /// Must equal the loop bound written in Script, 1000: BenchmarkDotNet divides the time of one
    /// invocation by this number to give the per-call figure.
    /// </summary>
    private const int Calls = 1000;
    private const string Script = "function run(t) for i = 1, 1000 do t:SetLocalPosX(i) end end";

    private static readonly LuaClass<BenchTransform> Binding = new LuaClass<BenchTransform>("Transform")
        .Method("SetLocalPosX", (BenchTransform t, float x) => t.SetLocalPosX(x));

    private readonly BenchTransform _transform = new();
    private LuaEnvironment _env = null!;
    private LuaAction<BenchTransform> _run = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaRun = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnvironment();
        _env.Register(Binding);
        _env.RunChunk(Script, "bench");
        _run = _env.GetGlobal<LuaAction<BenchTransform>>("run");

        _nlua = new NLua.Lua();
        _nlua.DoString(Script);
        _nluaRun = _nlua.GetFunction("run");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NLuaReflection() => _nluaRun.Call(_transform);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void RegisteredMethod() => _run.Invoke(_transform);
}
