using BenchmarkDotNet.Attributes;
using Tolvi.Lua;
using Tolvi.Lua.Handles;

namespace Tolvi.Benchmarks.Lua;

/// <summary>
/// A host function that throws, caught by the script's pcall, with the log on (the .NET stack is
/// formatted for it) against the log off (it is not). Figures are per call.
/// </summary>
[MemoryDiagnoser]
public class FailingHostCallBenchmarks
{
    private const int Calls = 100;

    private LuaEnvironment _env = null!;
    private LuaAction _run = null!;
    private bool _logged;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnvironment { Log = (_, _) => { }, IsLogged = _ => _logged };
        _env.SetGlobal("fail", (Action)(() => throw new InvalidOperationException("refused")));
        _env.RunChunk("function run() for i = 1, 100 do pcall(fail) end end", "bench");
        _run = _env.GetGlobal<LuaAction>("run");
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void LogOn()
    {
        _logged = true;
        _run.Invoke();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LogOff()
    {
        _logged = false;
        _run.Invoke();
    }
}
