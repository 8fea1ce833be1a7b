using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Handles;

/// <summary>
/// A host-side hold on a Lua value. The value stays alive while the handle does; when the handle
/// is collected, the next <see cref="LuaEnvironment.Tick"/> releases it. Use on the game thread only.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    private protected LuaRef(LuaEnvironment env, int reference)
    {
        Environment = env;
        _reference = reference;
        env.OnRefCreated();
    }

    ~LuaRef()
    {
        if (_reference != LUA_NOREF) Environment.ReleaseLater(_reference);
    }

    /// <summary>The environment the value lives in.</summary>
    public LuaEnvironment Environment { get; }

    internal int Reference => _reference == LUA_NOREF ? throw new ObjectDisposedException(GetType().Name) : _reference;

    internal void PushValue(IntPtr l) => lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);

    /// <summary>Releases the value now rather than at a later tick.</summary>
    public void Dispose()
    {
        if (_reference == LUA_NOREF) return;
        Environment.Release(_reference);
        _reference = LUA_NOREF;
        GC.SuppressFinalize(this);
    }
}
