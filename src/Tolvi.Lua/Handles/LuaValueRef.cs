namespace Tolvi.Lua.Handles;

/// <summary>A hold on a Lua value of any type, such as an error value kept on its way back to a script.</summary>
internal sealed class LuaValueRef : LuaRef
{
    internal LuaValueRef(LuaEnvironment env, int reference) : base(env, reference)
    {
    }
}
