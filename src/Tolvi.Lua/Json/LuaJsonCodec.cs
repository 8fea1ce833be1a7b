/*
 * Turns the Lua value in stack slot 1 into JSON text, or the JSON text there into Lua values, and
 * returns how many results it leaves on top of the stack. Encoding walks the value recursively
 * through a nested writer that holds the options, the size limit and its own value count. Decoding
 * walks a token reader recursively and pushes one Lua value per JSON value. Both directions depend
 * on the two marker metatables kept in the registry: decoding attaches them, and encoding reads
 * their "__jsontype" field to tell objects from arrays. Each recursive step must leave the stack
 * balanced, because its caller addresses slots relative to the top.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Tolvi.Lua.Binding;
using Tolvi.Lua.Marshal;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Json;

/// <summary>The native half of the JSON module: Lua values to UTF-8 JSON text and back, on the Lua stack.</summary>
internal sealed unsafe class LuaJsonCodec(int objectMetaRef, int arrayMetaRef)
{
    private enum TableKind { Unmarked, Object, Array }

    /// <summary>Values read or written between two looks at the limits.</summary>
    private const int ValuesBetweenChecks = 1024;

    /// <summary>
    /// Counts decoded values only and is not reset between calls, so many small texts together also
    /// reach a check. The encoder counts in a field of its own.
    /// </summary>
    private int _values;

    /// <summary>
    /// Expects the value in slot 1 and an optional options table in slot 2; nil or nothing there
    /// leaves every option off.
    /// </summary>
    public int Encode(LuaEnvironment env, IntPtr l)
    {
        bool pretty = false, sortKeys = false, emptyAsArray = false;
        if (lua_type(l, 2) == LUA_TTABLE)
        {
            pretty = Flag(l, 2, "pretty");
            sortKeys = Flag(l, 2, "sort_keys");
            emptyAsArray = Flag(l, 2, "empty_table_as_array");
        }
        else if (lua_type(l, 2) is not (LUA_TNIL or LUA_TNONE))
        {
            throw new LuaTypeMismatchException(2, "table", TypeName(lua_type(l, 2)));
        }
        // Drops the options once they are read. With no argument at all this also fills slot 1
        // with nil, which then encodes as null.
        lua_settop(l, 1);
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer's depth limit is one above our own, so WriteTable refuses deep nesting first,
        // with its own message.
        var options = new JsonWriterOptions
        {
            Indented = pretty,
            IndentSize = 4,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = LuaJson.MaxDepth + 1,
        };
        // Disposing the writer flushes its pending bytes into the buffer, so the result may be
        // pushed only after this block.
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            new Encoder(env, l, writer, sortKeys, emptyAsArray).Write(1, 0);
        }
        PushBytes(l, buffer.WrittenSpan);
        return 1;
    }

    /// <summary>
    /// Returns 1 with the decoded value on the stack, or 2 with nil and a message. A wrong argument
    /// type is thrown before the try block, so it is raised and not returned as a message.
    /// </summary>
    public int Decode(LuaEnvironment env, IntPtr l)
    {
        if (lua_type(l, 1) != LUA_TSTRING) throw new LuaTypeMismatchException(1, "string", TypeName(lua_type(l, 1)));
        lua_settop(l, 1);
        // Scripts can reach the markers through getmetatable; one given a __gc would make every decoded table finalizable.
        DropFinalizer(l, objectMetaRef);
        DropFinalizer(l, arrayMetaRef);
        // The span points into the Lua string, which stays on the stack (slot 1) while we read it.
        ReadOnlySpan<byte> text = ToBytes(l, 1);
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = LuaJson.MaxDepth });
        try
        {
            if (!Utf8.IsValid(text)) throw new JsonException("the text is not valid UTF-8");
            if (!reader.Read()) throw new JsonException("empty input");
            ReadValue(env, l, ref reader);
            if (reader.Read()) throw new JsonException("unexpected data after the JSON value");
            return 1;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A lone surrogate escape ("\ud800") is not text: the reader refuses it with InvalidOperationException.
            lua_settop(l, 1);
            // Clearing down to slot 1 has thrown away any half-built tables and keys, so exactly
            // these two results lie above the text.
            lua_pushnil(l);
            PushString(l, e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Sets the metatable's __gc field to nil with a raw write, so no metamethod runs. lua_rawset
    /// pops key and value, and the last pop removes the metatable.
    /// </summary>
    private static void DropFinalizer(IntPtr l, int metaRef)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, metaRef);
        PushString(l, "__gc");
        lua_pushnil(l);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    /// <summary>
    /// A raw lookup, so a metatable on the options is not consulted. Lua truth applies: a missing
    /// key or false is off, while 0 is on. The table index must be absolute, since pushing the name
    /// shifts relative ones.
    /// </summary>
    private static bool Flag(IntPtr l, int table, string name)
    {
        PushString(l, name);
        lua_rawget(l, table);
        bool on = lua_toboolean(l, -1) != 0;
        lua_pop(l, 1);
        return on;
    }

    /// <summary>
    /// Expects the reader to stand on the first token of a value, and leaves it on that value's
    /// last token with exactly one new slot on the stack.
    /// </summary>
    private void ReadValue(LuaEnvironment env, IntPtr l, ref Utf8JsonReader reader)
    {
        if (lua_checkstack(l, 4) == 0) throw new JsonException("nesting too deep");
        // A short text can stand for many tables: each one is counted as it is made.
        if (++_values % ValuesBetweenChecks == 0) env.CheckHostWork();
        switch (reader.TokenType)
        {
            // A null light userdata stands for JSON null because storing nil would leave a hole:
            // [1,null,3] keeps its length of 3.
            case JsonTokenType.Null: lua_pushlightuserdata(l, IntPtr.Zero); break;
            case JsonTokenType.True: lua_pushboolean(l, 1); break;
            case JsonTokenType.False: lua_pushboolean(l, 0); break;
            case JsonTokenType.Number: PushNumber(l, ref reader); break;
            case JsonTokenType.String: PushJsonString(l, ref reader); break;
            case JsonTokenType.StartArray:
                lua_createtable(l, 0, 0);
                lua_rawgeti(l, LUA_REGISTRYINDEX, arrayMetaRef);
                lua_setmetatable(l, -2);
                for (long i = 1; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
                {
                    ReadValue(env, l, ref reader);
                    lua_rawseti(l, -2, i);
                }
                break;
            case JsonTokenType.StartObject:
                lua_createtable(l, 0, 0);
                lua_rawgeti(l, LUA_REGISTRYINDEX, objectMetaRef);
                lua_setmetatable(l, -2);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    // The stack now holds table and key; the value follows, and lua_rawset at -3
                    // pops both. When a name occurs twice, the later value replaces the earlier
                    // one.
                    PushJsonString(l, ref reader);
                    reader.Read();
                    ReadValue(env, l, ref reader);
                    lua_rawset(l, -3);
                }
                break;
            default:
                throw new JsonException($"unexpected {reader.TokenType}");
        }
    }

    private static void PushNumber(IntPtr l, ref Utf8JsonReader reader)
    {
        // The spelling decides the type: 12 becomes an integer, while 1.0 and 1e3 become floats.
        // 9223372036854775808 has no fraction but does not fit in a long, so it falls through to a
        // float.
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        bool isFloat = raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0;
        if (!isFloat && reader.TryGetInt64(out long integer)) lua_pushinteger(l, integer);
        else lua_pushnumber(l, reader.GetDouble());
    }

    private static void PushJsonString(IntPtr l, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            PushBytes(l, reader.ValueSpan);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(reader.ValueSpan.Length);
        try
        {
            int n = reader.CopyString(rented);
            PushBytes(l, rented.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private ref struct Encoder(LuaEnvironment env, IntPtr l, Utf8JsonWriter writer, bool sortKeys, bool emptyAsArray)
    {
        private readonly IntPtr _l = l;
        private readonly Utf8JsonWriter _writer = writer;
        /// <summary>
        /// A memory limit of zero or less means that the output size is not limited.
        /// </summary>
        private readonly long _maxBytes = env.Limits.MemoryBytes > 0 ? env.Limits.MemoryBytes : long.MaxValue;
        private int _values;

        /// <summary>
        /// Writes the value at idx and leaves the stack as it was. The depth is the number of
        /// tables around the value, 0 for the outermost.
        /// </summary>
        public void Write(int idx, int depth)
        {
            // Tables that share children are written once per path to them: a few can stand for billions of values.
            if (_writer.BytesCommitted + _writer.BytesPending > _maxBytes)
                throw new LuaBindingException($"not enough memory: json.encode would write more than the scripts' memory limit of {_maxBytes >> 20} MiB");
            if (++_values % ValuesBetweenChecks == 0) env.CheckHostWork();
            // Later pushes would make a relative index point at another slot: with five slots in
            // use, -1 is fixed as 5 here.
            idx = lua_absindex(_l, idx);
            switch (lua_type(_l, idx))
            {
                case LUA_TNIL: _writer.WriteNullValue(); break;
                case LUA_TBOOLEAN: _writer.WriteBooleanValue(lua_toboolean(_l, idx) != 0); break;
                case LUA_TNUMBER:
                    // Floats go out as raw text because the writer's own number formatting would
                    // turn 1.0 into 1, which decodes as an integer.
                    if (lua_isinteger(_l, idx) != 0) _writer.WriteNumberValue(lua_tointegerx(_l, idx, null));
                    else _writer.WriteRawValue(FormatFloat(lua_tonumberx(_l, idx, null)), skipInputValidation: true);
                    break;
                case LUA_TSTRING: WriteString(idx); break;
                // Only the null pointer, which Decode pushes for JSON null, is written as null;
                // other light userdata falls through to the error.
                case LUA_TLIGHTUSERDATA when lua_touserdata(_l, idx) == IntPtr.Zero: _writer.WriteNullValue(); break;
                case LUA_TTABLE: WriteTable(idx, depth); break;
                default: throw new LuaBindingException($"json.encode: cannot encode a {TypeName(lua_type(_l, idx))} value");
            }
        }

        // NB: the writer would quietly replace invalid UTF-8 by U+FFFD; binary strings are refused instead.
        private void WriteString(int idx)
        {
            ReadOnlySpan<byte> text = ToBytes(_l, idx);
            if (!Utf8.IsValid(text)) throw new LuaBindingException("json.encode: string is not valid UTF-8");
            _writer.WriteStringValue(text);
        }

        private void WriteTable(int idx, int depth)
        {
            // Depths 0 to 511 pass, which makes 512 nested tables. This is also what ends the
            // recursion for a table that contains itself.
            if (depth >= LuaJson.MaxDepth) throw new LuaBindingException("json.encode: nesting too deep (does a table contain itself?)");
            if (lua_checkstack(_l, 6) == 0) throw new LuaBindingException("json.encode: nesting too deep");
            // A marker decides the kind whatever the keys are; only unmarked tables have their
            // keys examined.
            TableKind kind = KindOf(idx);
            long length = (long)lua_rawlen(_l, idx);
            if (kind == TableKind.Unmarked)
            {
                long count = CountIfSequence(idx, length);
                kind = count switch
                {
                    0 => emptyAsArray ? TableKind.Array : TableKind.Object,
                    > 0 => TableKind.Array,
                    _ => TableKind.Object,
                };
            }
            if (kind == TableKind.Array)
            {
                _writer.WriteStartArray();
                // Only indices 1 to length are written. In a table marked as an array, a hole
                // within that range becomes null and other keys are left out.
                for (long i = 1; i <= length; i++)
                {
                    lua_rawgeti(_l, idx, i);
                    Write(-1, depth + 1);
                    lua_pop(_l, 1);
                }
                _writer.WriteEndArray();
                return;
            }
            _writer.WriteStartObject();
            if (sortKeys) WriteSortedMembers(idx, depth);
            else WriteMembers(idx, depth);
            _writer.WriteEndObject();
        }

        private void WriteMembers(int idx, int depth)
        {
            lua_pushnil(_l);
            // lua_next needs the previous key unchanged on top, so each round pops only the value.
            // In the loop the key is at -2 and the value at -1.
            while (lua_next(_l, idx) != 0)
            {
                RefuseClash(idx, -2);
                WriteKey(-2);
                Write(-1, depth + 1);
                lua_pop(_l, 1);
            }
        }

        /// <summary>A number key and a string key with the same text would write one member name twice.</summary>
        private void RefuseClash(int table, int key)
        {
            // Checking from the number's side is enough: with keys 1 and "1" present, the number 1
            // gives the text "1", and the raw lookup finds the string key.
            if (lua_type(_l, key) != LUA_TNUMBER) return;
            string text = KeyText(key);
            PushString(_l, text);
            bool clash = lua_rawget(_l, table) != LUA_TNIL;
            lua_pop(_l, 1);
            if (clash) throw new LuaBindingException($"json.encode: the keys {text} and \"{text}\" would both be the member \"{text}\"");
        }

        /// <summary>
        /// Collects all keys first, then fetches each value again by its key, so the key's original
        /// type must be remembered along with its text.
        /// </summary>
        private void WriteSortedMembers(int idx, int depth)
        {
            var keys = new List<(string Name, int Type, long Integer, double Number)>();
            lua_pushnil(_l);
            while (lua_next(_l, idx) != 0)
            {
                int type = lua_type(_l, -2);
                RefuseClash(idx, -2);
                // Stays 0 for a float key, which the comparison below relies on: 1.5 differs from
                // 0 and is pushed as a float. An integer key equals its own double and is pushed
                // exactly from the long.
                long integer = type == LUA_TNUMBER && lua_isinteger(_l, -2) != 0 ? lua_tointegerx(_l, -2, null) : 0;
                double number = type == LUA_TNUMBER ? lua_tonumberx(_l, -2, null) : 0;
                keys.Add((KeyText(-2), type, integer, number));
                lua_pop(_l, 1);
            }
            // Ordinal order puts "10" before "9". RefuseClash has ruled out equal names, so the
            // unstable sort still gives one fixed order.
            keys.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            foreach (var key in keys)
            {
                _writer.WritePropertyName(key.Name);
                if (key.Type == LUA_TSTRING) PushString(_l, key.Name);
                else if (key.Number == key.Integer) lua_pushinteger(_l, key.Integer);
                else lua_pushnumber(_l, key.Number);
                lua_rawget(_l, idx);
                Write(-1, depth + 1);
                lua_pop(_l, 1);
            }
        }

        private void WriteKey(int idx)
        {
            if (lua_type(_l, idx) == LUA_TSTRING)
            {
                ReadOnlySpan<byte> key = ToBytes(_l, idx);
                if (!Utf8.IsValid(key)) throw new LuaBindingException("json.encode: key is not valid UTF-8");
                _writer.WritePropertyName(key);
                return;
            }
            _writer.WritePropertyName(KeyText(idx));
        }

        // NB: never lua_tolstring a number key during lua_next: it would turn the key into a string.
        private string KeyText(int idx)
        {
            switch (lua_type(_l, idx))
            {
                case LUA_TSTRING:
                    // NB: decoding would replace invalid bytes, and the key would no longer find its value.
                    if (!Utf8.IsValid(ToBytes(_l, idx))) throw new LuaBindingException("json.encode: key is not valid UTF-8");
                    return ReadString(_l, idx)!;
                case LUA_TNUMBER:
                    return lua_isinteger(_l, idx) != 0
                        ? lua_tointegerx(_l, idx, null).ToString(CultureInfo.InvariantCulture)
                        : FormatFloat(lua_tonumberx(_l, idx, null));
                default: throw new LuaBindingException($"json.encode: a {TypeName(lua_type(_l, idx))} cannot be an object key");
            }
        }

        /// <summary>
        /// Reads the marker with raw access and pops both the metatable and the field. Anything but
        /// the strings "object" and "array" counts as unmarked.
        /// </summary>
        private TableKind KindOf(int idx)
        {
            if (lua_getmetatable(_l, idx) == 0) return TableKind.Unmarked;
            PushString(_l, "__jsontype");
            lua_rawget(_l, -2);
            string? kind = lua_type(_l, -1) == LUA_TSTRING ? ReadString(_l, -1) : null;
            lua_pop(_l, 2);
            return kind switch
            {
                "object" => TableKind.Object,
                "array" => TableKind.Array,
                _ => TableKind.Unmarked,
            };
        }

        /// <summary>The number of entries when the keys are exactly 1..length, else -1.</summary>
        private long CountIfSequence(int idx, long length)
        {
            long count = 0;
            lua_pushnil(_l);
            while (lua_next(_l, idx) != 0)
            {
                lua_pop(_l, 1);
                count++;
                // The large negative number marks failure; it is below zero, so the test below
                // ends the scan at the first unsuitable key.
                if (lua_type(_l, -1) != LUA_TNUMBER || lua_isinteger(_l, -1) == 0) count = long.MinValue;
                else
                {
                    long k = lua_tointegerx(_l, -1, null);
                    if (k < 1 || k > length) count = long.MinValue;
                }
                if (count < 0)
                {
                    // Leaving before lua_next has finished means the current key is still on the
                    // stack and must be popped here.
                    lua_pop(_l, 1);
                    return -1;
                }
            }
            // Keys are distinct and lie within 1..length, so an equal count means none is missing.
            // For {1, nil, 3} with a raw length of 3 the count is 2, which gives -1 and so an
            // object.
            return count == length ? count : -1;
        }
    }

    /// <summary>
    /// Gives the shortest text that reads back as the same double, and keeps it recognisable as a
    /// float: 1.0 formats as "1" and gets ".0", while 1E+20 already has an exponent and stays as it
    /// is.
    /// </summary>
    private static string FormatFloat(double d)
    {
        if (!double.IsFinite(d)) throw new LuaBindingException("json.encode: NaN and infinities have no JSON form");
        string text = d.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny(".Ee") >= 0 ? text : text + ".0";
    }
}
