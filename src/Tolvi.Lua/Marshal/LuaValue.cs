/*
 * Converts between slots of a Lua stack and host values of one type T, holding one set of static
 * fields per T that classify the type on first use. Push and Read first test typeof(T) for
 * numbers, booleans and enums, then go by Kind, and hand tuples, delegates, collections and host
 * objects to the environment or LuaTypes. Fits inspects a slot without converting it, so a caller
 * can choose an overload before Read runs. A slot that does not convert ends in a
 * LuaTypeMismatchException, a managed exception and not a Lua error. The state pointer travels
 * apart from the environment because the values may lie on a coroutine's own stack.
 */
using System.Runtime.CompilerServices;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Marshal;

/// <summary>
/// Reads and pushes values of one host type. Value types are handled by branches on
/// <c>typeof(T)</c>, which the JIT folds per instantiation, so numbers and booleans never box.
/// </summary>
internal static unsafe class LuaValue<T>
{
    /// <summary>
    /// Must stay above s_handleFactory, whose initializer reads it: static fields are initialized
    /// in textual order.
    /// </summary>
    public static readonly LuaValueKind Kind = LuaTypes.Classify(typeof(T));

    /// <summary>Values a result of this type pushes: the element count of a tuple, otherwise 1.</summary>
    public static readonly int ResultCount = LuaTypes.ResultCount(typeof(T));

    /// <summary>
    /// Null unless T is a Nullable; the uses that assert it non-null sit behind a test for
    /// LuaValueKind.Nullable.
    /// </summary>
    private static readonly Type? s_underlying = Nullable.GetUnderlyingType(typeof(T));

    private static readonly Func<LuaEnvironment, int, T>? s_handleFactory =
        Kind is LuaValueKind.Table or LuaValueKind.Function ? LuaTypes.HandleFactory<T>() : null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaEnvironment env, IntPtr l, T value)
    {
        // Unsafe.As reinterprets the bits without a conversion, which is valid only because the
        // typeof test on the same line has proved that T is that exact type. Keep each pair in
        // step when adding a type.
        if (typeof(T) == typeof(float)) { lua_pushnumber(l, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(l, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(l, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(l, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(uint)) { lua_pushinteger(l, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(short)) { lua_pushinteger(l, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushinteger(l, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushinteger(l, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushinteger(l, Unsafe.As<T, sbyte>(ref value)); return; }
        // Lua integers are signed 64-bit, so values above long.MaxValue wrap: ulong.MaxValue
        // reaches scripts as -1, and Read turns -1 back into ulong.MaxValue.
        if (typeof(T) == typeof(ulong)) { lua_pushinteger(l, unchecked((long)Unsafe.As<T, ulong>(ref value))); return; }
        if (typeof(T).IsEnum) { lua_pushinteger(l, EnumToLong(value)); return; }
        // Has to precede the IsValueType test, since a value tuple is a value type too and would
        // otherwise go to PushAny as a single value.
        if (Kind == LuaValueKind.Tuple) { env.PushTuple(l, (System.Runtime.CompilerServices.ITuple)value!); return; }
        if (typeof(T).IsValueType) { env.PushAny(l, value); return; }
        PushReference(env, l, value);
    }

    private static void PushReference(LuaEnvironment env, IntPtr l, T value)
    {
        // Null is handled before the switch because a null string or array converts to an empty
        // span, which would push "" instead of nil.
        if (value is null) { lua_pushnil(l); return; }
        switch (Kind)
        {
            case LuaValueKind.String: PushString(l, Unsafe.As<T, string>(ref value)); return;
            case LuaValueKind.Bytes: PushBytes(l, Unsafe.As<T, byte[]>(ref value)); return;
            default: env.PushAny(l, value); return;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(LuaEnvironment env, IntPtr l, int idx)
    {
        if (typeof(T) == typeof(float)) { float v = (float)ReadNumber(l, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = ReadNumber(l, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = Narrow<int>(l, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = ReadInteger(l, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = ReadBoolean(l, idx); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = Narrow<uint>(l, idx); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = Narrow<short>(l, idx); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = Narrow<ushort>(l, idx); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = Narrow<byte>(l, idx); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = Narrow<sbyte>(l, idx); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = unchecked((ulong)ReadInteger(l, idx)); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T).IsEnum) return ReadEnum(l, idx);
        // Nil or a missing argument becomes a Nullable without a value; anything else is read as
        // the underlying type, with that type's own errors.
        if (Kind == LuaValueKind.Nullable)
            return lua_type(l, idx) is LUA_TNIL or LUA_TNONE ? default! : (T)env.ReadAs(l, idx, s_underlying!)!;
        return ReadReference(env, l, idx);
    }

    /// <summary>True when the slot holds a value that <see cref="Read"/> accepts; used to pick an overload.</summary>
    public static bool Fits(LuaEnvironment env, IntPtr l, int idx)
    {
        // Stricter than Read for numbers: the string "10" and the float 3.0 do not fit an integer,
        // though Read converts both. Range is not examined here.
        int type = lua_type(l, idx);
        return Kind switch
        {
            LuaValueKind.Boolean => type == LUA_TBOOLEAN,
            LuaValueKind.Integer => type == LUA_TNUMBER && lua_isinteger(l, idx) != 0,
            LuaValueKind.Float => type == LUA_TNUMBER,
            LuaValueKind.Enum => type is LUA_TNUMBER or LUA_TSTRING,
            LuaValueKind.String or LuaValueKind.Bytes => type is LUA_TSTRING or LUA_TNIL,
            LuaValueKind.Any => true,
            LuaValueKind.Table or LuaValueKind.Array or LuaValueKind.List or LuaValueKind.Dictionary => type is LUA_TTABLE or LUA_TNIL,
            LuaValueKind.Nullable => type is LUA_TNIL or LUA_TNONE || env.Fits(l, idx, s_underlying!),
            LuaValueKind.Function or LuaValueKind.Delegate => type is LUA_TFUNCTION or LUA_TNIL,
            LuaValueKind.HostObject => type == LUA_TNIL || (type == LUA_TUSERDATA && env.ReadObject(l, idx) is T or null),
            _ => false,
        };
    }

    private static T ReadReference(LuaEnvironment env, IntPtr l, int idx)
    {
        int type = lua_type(l, idx);
        // Nil and missing arguments give null for reference types, whereas the number and boolean
        // readers throw on them. Any is exempt, so that ReadAny decides what nil becomes.
        if (type is LUA_TNIL or LUA_TNONE && Kind != LuaValueKind.Any) return default!;
        switch (Kind)
        {
            case LuaValueKind.String:
                // Reading a number here turns the slot itself into a string, so a key in use by
                // lua_next must not be read this way directly.
                if (type is LUA_TSTRING or LUA_TNUMBER) return (T)(object)ReadString(l, idx)!;
                break;
            case LuaValueKind.Bytes:
                // The span points into memory owned by Lua, so the bytes are copied before the
                // string can leave the stack.
                if (type == LUA_TSTRING) return (T)(object)ToBytes(l, idx).ToArray();
                break;
            case LuaValueKind.Any:
                return (T)env.ReadAny(l, idx)!;
            case LuaValueKind.Table:
            case LuaValueKind.Function:
                if (type == (Kind == LuaValueKind.Table ? LUA_TTABLE : LUA_TFUNCTION))
                {
                    // luaL_ref pops the value it stores, so it is given a copy and the caller's
                    // slot stays in place. The handle receives the registry reference, which keeps
                    // the value from being collected.
                    lua_pushvalue(l, idx);
                    return s_handleFactory!(env, luaL_ref(l, LUA_REGISTRYINDEX));
                }
                break;
            case LuaValueKind.Delegate:
                if (type == LUA_TFUNCTION) return (T)(object)env.ToDelegate(l, idx, typeof(T));
                break;
            case LuaValueKind.Array:
            case LuaValueKind.List:
                if (type == LUA_TTABLE) return (T)LuaTypes.ReadSequence(env, l, idx, typeof(T));
                break;
            case LuaValueKind.Dictionary:
                if (type == LUA_TTABLE) return (T)LuaTypes.ReadDictionary(env, l, idx, typeof(T));
                break;
            case LuaValueKind.HostObject:
                if (type == LUA_TUSERDATA && env.ReadObject(l, idx) is T obj) return obj;
                // A null from ReadObject fails the type test above; it reads as null only if the
                // environment reports the object absent, and otherwise is a mismatch.
                if (type == LUA_TUSERDATA && env.IsAbsentObject(l, idx)) return default!;
                break;
        }
        // Reached by a slot of the wrong type and by kinds without a case, such as Unsupported.
        throw new LuaTypeMismatchException(idx, env.LuaTypeName(typeof(T)), env.DescribeSlot(l, idx));
    }

    private static TInt Narrow<TInt>(IntPtr l, int idx) where TInt : System.Numerics.IBinaryInteger<TInt>
    {
        long v = ReadInteger(l, idx);
        // Saturating clamps to the target's range, so a changed value means it did not fit. For
        // byte, 300 clamps to 255, differs from 300 and throws "byte integer expected, got 300 out
        // of range".
        return TInt.CreateSaturating(v) is var n && long.CreateTruncating(n) == v
            ? n
            : throw new LuaTypeMismatchException(idx, typeof(TInt).Name.ToLowerInvariant() + " integer", v.ToString(System.Globalization.CultureInfo.InvariantCulture) + " out of range");
    }

    private static double ReadNumber(IntPtr l, int idx)
    {
        int ok;
        double v = lua_tonumberx(l, idx, &ok);
        // The flag is needed because a failed conversion also returns 0. Numeric strings pass, as
        // is usual in Lua.
        if (ok == 0) throw new LuaTypeMismatchException(idx, "number", TypeName(lua_type(l, idx)));
        return v;
    }

    private static long ReadInteger(IntPtr l, int idx)
    {
        int ok;
        long v = lua_tointegerx(l, idx, &ok);
        if (ok != 0) return v;
        // Separates 2.5, a number with no integer form, from a value of another type; 3.0 converts
        // to 3 and never gets here.
        string got = lua_type(l, idx) == LUA_TNUMBER ? "number without integer representation" : TypeName(lua_type(l, idx));
        throw new LuaTypeMismatchException(idx, "integer", got);
    }

    private static bool ReadBoolean(IntPtr l, int idx)
    {
        int type = lua_type(l, idx);
        // Without this test lua_toboolean would accept any value and count everything but nil and
        // false as true, even 0.
        if (type != LUA_TBOOLEAN) throw new LuaTypeMismatchException(idx, "boolean", TypeName(type));
        return lua_toboolean(l, idx) != 0;
    }

    private static T ReadEnum(IntPtr l, int idx)
    {
        if (lua_type(l, idx) == LUA_TSTRING)
        {
            string name = ReadString(l, idx)!;
            // Exactly a value's name: parsing would also take "1" as the value numbered 1 and "A, B" as a combination.
            if (Enum.IsDefined(typeof(T), name) && Enum.TryParse(typeof(T), name, ignoreCase: false, out object? parsed))
                return (T)parsed;
            throw new LuaTypeMismatchException(idx, typeof(T).Name, $"unknown name '{name}'");
        }
        // A number need not match a defined value, so combined flags such as 3 pass.
        long v = ReadInteger(l, idx);
        return LongToEnum(v);
    }

    /// <summary>
    /// Picks the integer by the enum's size, as Unsafe.As needs equal widths; LongToEnum switches
    /// on the same sizes and must change with it.
    /// </summary>
    private static long EnumToLong(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static T LongToEnum(long v)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { short s = (short)v; return Unsafe.As<short, T>(ref s); }
            case 4: { int i = (int)v; return Unsafe.As<int, T>(ref i); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }
}
