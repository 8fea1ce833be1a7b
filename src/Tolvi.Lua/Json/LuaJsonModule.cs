/*
 * Gives scripts a JSON module: encoding, decoding, object and array markers, and loading and
 * saving files. PushOpener runs a small Lua chunk with values built here and leaves one value on
 * the stack, from which the finished module table is reached. The C# callbacks do the work and
 * report through return values, which the chunk interprets. Misuse comes back as the error marker
 * and is raised as a Lua error; a file that can't be read or written gives nil and a message.
 */
using System.Text;
using Tolvi.Lua.Binding;
using Tolvi.Lua.Docs;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Json;

internal sealed class LuaJsonModule(string summary, IReadOnlyList<LuaFunctionDoc> functions) : LuaModule(summary, functions)
{
    /// <summary>
    /// The names taken from ... go by position, so they must match the push order in PushOpener.
    /// M.dump encodes before it calls writefile, so a value that fails to encode leaves an existing
    /// file untouched.
    /// </summary>
    private const string Source = """
        local ERR, rawencode, rawdecode, objmt, arrmt, readfile, writefile = ...
        local type, getmetatable, setmetatable, error = type, getmetatable, setmetatable, error
        local M = { null = nil, _NAME = "rapidjson" }

        function M.encode(value, options)
          local r, e = rawencode(value, options)
          if r == ERR then error(e, 2) end
          return r
        end

        function M.decode(text)
          local r, e = rawdecode(text)
          if r == ERR then error(e, 2) end
          if e ~= nil then return nil, e end
          return r
        end

        function M.object(t) return setmetatable(t or {}, objmt) end
        function M.array(t) return setmetatable(t or {}, arrmt) end

        local function kind(v)
          if type(v) ~= "table" then return nil end
          local mt = getmetatable(v)
          return type(mt) == "table" and mt.__jsontype or nil
        end
        function M.isobject(v) return kind(v) == "object" end
        function M.isarray(v) return kind(v) == "array" end

        function M.load(filename)
          local text, err = readfile(filename)
          if text == ERR then error(err, 2) end
          if text == nil then return nil, err end
          return M.decode(text)
        end

        function M.dump(value, filename, options)
          local text = M.encode(value, options)
          local ok, err = writefile(filename, text)
          if ok == ERR then error(err, 2) end
          return ok, err
        end

        return M
        """;

    internal override void PushOpener(LuaEnvironment env, IntPtr l, string name)
    {
        int top = lua_gettop(l);
        env.LoadChunk(l, Encoding.UTF8.GetBytes(Source), name);
        lua_pushlightuserdata(l, LuaEnvironment.ErrorMarker);
        // References rather than stack slots, because the codec is given them while the chunk
        // receives the same two tables as metatables for M.object and M.array.
        int objectMeta = NewMarker(l, "object");
        int arrayMeta = NewMarker(l, "array");
        var codec = new LuaJsonCodec(objectMeta, arrayMeta);
        // Unwrapped, the callback returns the marker to the chunk, whose error(e, 2) then points
        // at the caller of M.encode.
        env.PushCallback(l, new RawCallback("json.encode", codec.Encode), wrapped: false);
        env.PushCallback(l, new RawCallback("json.decode", codec.Decode), wrapped: false);
        lua_rawgeti(l, LUA_REGISTRYINDEX, objectMeta);
        lua_rawgeti(l, LUA_REGISTRYINDEX, arrayMeta);
        env.PushCallback(l, new RawCallback("json.load", ReadFile, arity: 1), wrapped: false);
        env.PushCallback(l, new RawCallback("json.dump", WriteFile, arity: 2), wrapped: false);
        // Seven arguments, one per name in the chunk's first line; the call pops them with the
        // function and leaves M, or an error message, on top.
        if (lua_pcall(l, 7, 1, 0) != LUA_OK)
            throw new InvalidOperationException("JSON module failed to open: " + ReadString(l, -1));
        // json.null is a light userdata holding NULL; the chunk cannot make one itself.
        PushString(l, "null");
        lua_pushlightuserdata(l, IntPtr.Zero);
        lua_rawset(l, -3);
        env.PushConstantFunction(l);
        if (lua_gettop(l) != top + 1) throw new InvalidOperationException("JSON module left the stack unbalanced");
    }

    private static int ReadFile(LuaEnvironment env, IntPtr l)
    {
        // Read outside the try, so a bad argument escapes to the dispatcher and is raised, not
        // returned as nil.
        string name = FileName(l, "json.load");
        try
        {
            PushBytes(l, File.ReadAllBytes(env.ResolveScriptFile(name, write: false)));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Failed(l, name, e);
        }
    }

    private static int WriteFile(LuaEnvironment env, IntPtr l)
    {
        string name = FileName(l, "json.dump");
        try
        {
            File.WriteAllBytes(env.ResolveScriptFile(name, write: true), ToBytes(l, 2));
            lua_pushboolean(l, 1);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Failed(l, name, e);
        }
    }

    private static string FileName(IntPtr l, string function) =>
        lua_type(l, 1) == LUA_TSTRING ? ReadString(l, 1)!
            : throw new LuaBindingException($"bad argument #1 to '{function}' (string expected, got {TypeName(lua_type(l, 1))})");

    /// <summary>
    /// Returns 2, the number of values pushed: M.load and M.dump hand nil and the text on to the
    /// script.
    /// </summary>
    private static int Failed(IntPtr l, string name, Exception e)
    {
        lua_pushnil(l);
        PushString(l, $"{name}: {e.Message}");
        return 2;
    }

    /// <summary>
    /// luaL_ref pops the table, so the stack ends as it began and the registry keeps the table
    /// alive.
    /// </summary>
    private static int NewMarker(IntPtr l, string kind)
    {
        lua_createtable(l, 0, 1);
        PushString(l, "__jsontype");
        PushString(l, kind);
        lua_rawset(l, -3);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }
}
