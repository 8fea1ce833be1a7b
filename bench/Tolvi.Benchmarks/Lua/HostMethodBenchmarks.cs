/*
 * Times the same Lua loop through three bindings that share one BenchTransform. Setup builds a
 * separate Lua state for each: the LuaEnvironment with the registered class, NLua, and a KeraLua
 * state wired by hand. Each benchmark then makes a single call of its state's "run", so the loop
 * itself stays inside Lua. Cleanup closes the three states before it frees the handle that the raw
 * userdata refers to.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Tolvi.Lua;
using Tolvi.Lua.Binding;
using Tolvi.Lua.Handles;

namespace Tolvi.Benchmarks.Lua;

/// <summary>
/// A registered host method called from Lua, <c>t:SetLocalPosX(i)</c>, 1,000 times per operation,
/// against NLua's reflection path for the same method and against the least a host can do: a raw
/// KeraLua C function on a userdata holding the object's handle, which checks nothing. Figures are per call.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HostMethodBenchmarks
{
    private const int Calls = 1000;
    /// <summary>
    /// The loop bound is written out here and must equal Calls: OperationsPerInvoke divides by
    /// Calls, so a different bound would skew the per-call figures.
    /// </summary>
    private const string Script = "function run(t) for i = 1, 1000 do t:SetLocalPosX(i) end end";

    private static readonly LuaClass<BenchTransform> Binding = new LuaClass<BenchTransform>("Transform")
        .Method("SetLocalPosX", (BenchTransform t, float x) => t.SetLocalPosX(x));

    private readonly BenchTransform _transform = new();
    private LuaEnvironment _env = null!;
    private LuaAction<BenchTransform> _run = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaRun = null!;
    /// <summary>
    /// Held in a field because Lua keeps just the native function pointer; without a managed
    /// reference the delegate could be collected and the next call would crash.
    /// </summary>
    private readonly KeraLua.LuaFunction _rawSetLocalPosX = RawSetLocalPosX;
    private KeraLua.Lua _raw = null!;
    private GCHandle _rawHandle;
    private int _rawRun;
    private int _rawTransform;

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

        _raw = new KeraLua.Lua();
        _raw.NewMetaTable("Transform");
        // The stack holds metatable, method table, function; each SetField pops its value, so the
        // method table becomes __index and Pop removes the metatable, which stays in the registry
        // under its name.
        _raw.NewTable();
        _raw.PushCFunction(_rawSetLocalPosX);
        _raw.SetField(-2, "SetLocalPosX");
        _raw.SetField(-2, "__index");
        _raw.Pop(1);
        _rawHandle = GCHandle.Alloc(_transform);
        System.Runtime.InteropServices.Marshal.WriteIntPtr(_raw.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(_rawHandle));
        _raw.SetMetaTable("Transform");
        // Ref pops the userdata and returns its registry index, which also keeps Lua from
        // collecting it.
        _rawTransform = _raw.Ref(LuaRegistry.Index);
        _raw.DoString(Script);
        _raw.GetGlobal("run");
        _rawRun = _raw.Ref(LuaRegistry.Index);
    }

    private static int RawSetLocalPosX(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        var transform = (BenchTransform)GCHandle.FromIntPtr(System.Runtime.InteropServices.Marshal.ReadIntPtr(lua.ToUserData(1))).Target!;
        transform.SetLocalPosX((float)lua.ToNumber(2));
        return 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _nlua.Dispose();
        _raw.Dispose();
        _rawHandle.Free();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NLuaReflection() => _nluaRun.Call(_transform);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void RegisteredMethod() => _run.Invoke(_transform);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void RawKeraLuaFunction()
    {
        // Pushes the function, then its one argument; PCall consumes both and leaves no results,
        // so the stack does not grow between invocations.
        _raw.RawGetInteger(LuaRegistry.Index, _rawRun);
        _raw.RawGetInteger(LuaRegistry.Index, _rawTransform);
        if (_raw.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
    }
}
