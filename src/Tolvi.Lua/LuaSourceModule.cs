/*
 * Wraps a Lua source string as a module whose opener is the chunk loaded from its UTF-8 bytes.
 */
using System.Text;
using Tolvi.Lua.Docs;

namespace Tolvi.Lua;

internal sealed class LuaSourceModule(string source, string summary, IReadOnlyList<LuaFunctionDoc> functions)
    : LuaModule(summary, functions)
{
    internal override void PushOpener(LuaEnvironment env, IntPtr l, string name) =>
        env.LoadChunk(l, Encoding.UTF8.GetBytes(source), name);
}
