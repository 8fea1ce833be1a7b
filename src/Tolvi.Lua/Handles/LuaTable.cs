namespace Tolvi.Lua.Handles;

/// <summary>
/// A Lua table held by the host. Field access honours the table's metatable (inherited fields of
/// script classes are found), and any error a metamethod raises comes back as <see cref="LuaScriptException"/>.
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnvironment env, int reference) : base(env, reference)
    {
    }

    /// <summary>table[key], converted to <typeparamref name="T"/>; nil reads as default.</summary>
    public T Get<T>(string key) => Environment.GetField<string, T>(this, key);

    /// <summary>table[index], converted to <typeparamref name="T"/>; nil reads as default.</summary>
    public T Get<T>(long index) => Environment.GetField<long, T>(this, index);

    /// <summary>table[key] = value (null stores nil).</summary>
    public void Set<T>(string key, T value) => Environment.SetField(this, key, value);

    /// <summary>table[index] = value (null stores nil).</summary>
    public void Set<T>(long index, T value) => Environment.SetField(this, index, value);

    /// <summary>The raw length of the table's sequence part.</summary>
    public long Length => Environment.RawLength(this);
}
