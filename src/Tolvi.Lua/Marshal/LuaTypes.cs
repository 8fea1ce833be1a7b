/*
 * Sorts host types into the kinds that decide how a value crosses to and from Lua, and does the
 * table copying, handle creation and type naming that depend on them. Classify is the root:
 * LuaValue<T> keeps its answer per type, and LuaName switches on the same kinds to print a type.
 * ReadSequence and ReadDictionary convert entries one by one through env.ReadAs, and take their
 * own pushes off the Lua stack even when a conversion throws.
 */
using System.Collections;
using System.Reflection;
using Tolvi.Lua.Handles;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua.Marshal;

/// <summary>Per-type decisions shared by the marshalling code and the documentation generator.</summary>
internal static class LuaTypes
{
    /// <summary>
    /// Tests run from specific to general and the first match wins, so their order is part of the
    /// result. A type that no test claims, such as decimal, char or a tuple of eight elements, ends
    /// as HostObject.
    /// </summary>
    public static LuaValueKind Classify(Type t)
    {
        if (t == typeof(bool)) return LuaValueKind.Boolean;
        if (t == typeof(float) || t == typeof(double)) return LuaValueKind.Float;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong)) return LuaValueKind.Integer;
        if (t.IsEnum) return LuaValueKind.Enum;
        if (IsValueTuple(t)) return LuaValueKind.Tuple;
        if (Nullable.GetUnderlyingType(t) is not null) return LuaValueKind.Nullable;
        if (t == typeof(string)) return LuaValueKind.String;
        // Must stay above the array test: byte[] is also a one-dimensional array and would
        // otherwise be read from a table instead of a string.
        if (t == typeof(byte[])) return LuaValueKind.Bytes;
        if (t == typeof(object)) return LuaValueKind.Any;
        if (t == typeof(LuaTable)) return LuaValueKind.Table;
        if (typeof(LuaFunction).IsAssignableFrom(t)) return LuaValueKind.Function;
        // The two abstract base types have no Invoke method, so there is no signature to bind or
        // to print for them.
        if (typeof(Delegate).IsAssignableFrom(t)) return t == typeof(Delegate) || t == typeof(MulticastDelegate) ? LuaValueKind.Unsupported : LuaValueKind.Delegate;
        if (t.IsArray && t.GetArrayRank() == 1) return LuaValueKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return LuaValueKind.List;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return LuaValueKind.Dictionary;
        if (t.IsPointer || t.IsByRef || t == typeof(Type) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t))
            return LuaValueKind.Unsupported;
        return LuaValueKind.HostObject;
    }

    /// <summary>A value tuple of up to seven elements (a longer one nests its rest, which scripts do not unpack).</summary>
    private static bool IsValueTuple(Type t) =>
        t.IsValueType && t.IsGenericType && typeof(System.Runtime.CompilerServices.ITuple).IsAssignableFrom(t)
        && t.Namespace == "System" && t.Name.StartsWith("ValueTuple`", StringComparison.Ordinal) && t.GetGenericArguments().Length <= 7;

    /// <summary>How many Lua values a host value of type <paramref name="t"/> becomes as a result.</summary>
    public static int ResultCount(Type t) => Classify(t) == LuaValueKind.Tuple ? t.GetGenericArguments().Length : 1;

    /// <summary>
    /// Finds the non-public (LuaEnvironment, int) constructor once and returns a delegate over it.
    /// The int is the registry reference that LuaValue&lt;T&gt; takes with luaL_ref. A type without
    /// that constructor fails here, before a value is read.
    /// </summary>
    public static Func<LuaEnvironment, int, T> HandleFactory<T>()
    {
        ConstructorInfo ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, [typeof(LuaEnvironment), typeof(int)])
            ?? throw new InvalidOperationException($"{typeof(T).Name} cannot be created from a Lua value");
        return (env, reference) => (T)ctor.Invoke([env, reference]);
    }

    public static Type ElementType(Type sequence) => sequence.IsArray ? sequence.GetElementType()! : sequence.GetGenericArguments()[0];

    /// <summary>Copies the sequence part (1..#t) of a table into a new array or list.</summary>
    public static object ReadSequence(LuaEnvironment env, IntPtr l, int idx, Type target)
    {
        Type element = ElementType(target);
        // Each push below shifts relative indices: with idx -1, the element just pushed would be
        // taken for the table. An absolute index stays valid.
        idx = lua_absindex(l, idx);
        // Raw length and raw reads bypass the __len and __index metamethods, so a proxy table
        // yields only what it stores itself.
        int n = (int)lua_rawlen(l, idx);
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), n)!;
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(l, idx, i);
            try
            {
                list.Add(env.ReadAs(l, -1, element));
            }
            finally
            {
                // Runs on failure too, so a bad element does not stay on the stack while the
                // exception travels up.
                lua_pop(l, 1);
            }
        }
        if (!target.IsArray) return list;
        Array array = Array.CreateInstance(element, n);
        list.CopyTo(array, 0);
        return array;
    }

    /// <summary>Copies every entry of a table into a new dictionary, converting keys and values.</summary>
    public static object ReadDictionary(LuaEnvironment env, IntPtr l, int idx, Type target)
    {
        Type[] kv = target.GetGenericArguments();
        idx = lua_absindex(l, idx);
        var map = (IDictionary)Activator.CreateInstance(target)!;
        // A nil key starts the traversal. Each lua_next pops the key on top and pushes the
        // following key and its value, or pushes nothing and returns 0 at the end.
        lua_pushnil(l);
        while (lua_next(l, idx) != 0)
        {
            // NB: convert a copy of the key; converting the key slot itself would break lua_next.
            lua_pushvalue(l, -2);
            try
            {
                // The stack is now key, value, key copy, so -1 is the copy and -2 the value. Two
                // Lua keys that convert to equal host keys share one entry, and the later one
                // visited wins.
                map[env.ReadAs(l, -1, kv[0])!] = env.ReadAs(l, -2, kv[1]);
            }
            catch
            {
                // Drops key, value and copy, since the traversal is abandoned.
                lua_pop(l, 3);
                throw;
            }
            // Drops the copy and the value but keeps the original key, which the next lua_next
            // call needs.
            lua_pop(l, 2);
        }
        return map;
    }

    /// <summary>The type's name as the documentation and error messages show it.</summary>
    public static string LuaName(Type t, Func<Type, string?> className) => LuaName(t, className, null);

    /// <summary>As <see cref="LuaName(Type, Func{Type, string?})"/>; a function's arguments flagged in <paramref name="argumentsMayBeNil"/> read "|nil".</summary>
    public static string LuaName(Type t, Func<Type, string?> className, IReadOnlyList<bool>? argumentsMayBeNil)
    {
        switch (Classify(t))
        {
            case LuaValueKind.Boolean: return "boolean";
            case LuaValueKind.Float: return "number";
            case LuaValueKind.Integer: return "integer";
            case LuaValueKind.String:
            case LuaValueKind.Bytes: return "string";
            case LuaValueKind.Any: return "any";
            case LuaValueKind.Table: return "table";
            // className may return null for a type it does not name; an enum then shows as the
            // integer it is pushed as.
            case LuaValueKind.Enum: return className(t) ?? "integer";
            case LuaValueKind.Array:
            case LuaValueKind.List: return LuaName(ElementType(t), className) + "[]";
            case LuaValueKind.Dictionary: return $"table<{LuaName(t.GetGenericArguments()[0], className)}, {LuaName(t.GetGenericArguments()[1], className)}>";
            case LuaValueKind.Nullable: return LuaName(Nullable.GetUnderlyingType(t)!, className) + "?";
            case LuaValueKind.Function:
            // The flags reach only this outermost signature. Nested types go through the
            // two-argument overload, which passes null.
            case LuaValueKind.Delegate: return FunctionSignature(t, className, argumentsMayBeNil);
            case LuaValueKind.HostObject: return className(t) ?? "userdata";
            case LuaValueKind.Tuple: return string.Join(", ", t.GetGenericArguments().Select(a => LuaName(a, className)));
            default: return "unsupported";
        }
    }

    private static string FunctionSignature(Type t, Func<Type, string?> className, IReadOnlyList<bool>? argumentsMayBeNil)
    {
        Type[] args;
        Type? result;
        if (typeof(LuaFunction).IsAssignableFrom(t))
        {
            if (!t.IsGenericType) return "function";
            Type[] generic = t.GetGenericArguments();
            // For a name starting with LuaFunc the last type argument is the result: arguments
            // <int, string> print as "fun(arg1: integer): string". For other generic handles all
            // type arguments are parameters and no result is printed.
            bool isFunc = t.Name.StartsWith("LuaFunc", StringComparison.Ordinal);
            args = isFunc ? generic[..^1] : generic;
            result = isFunc ? generic[^1] : null;
        }
        else
        {
            MethodInfo invoke = t.GetMethod("Invoke")!;
            args = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
            result = invoke.ReturnType == typeof(void) ? null : invoke.ReturnType;
        }
        string list = string.Join(", ", args.Select((a, i) => $"arg{i + 1}: {OrNil(LuaName(a, className), argumentsMayBeNil, i)}"));
        return result is null ? $"fun({list})" : $"fun({list}): {LuaName(result, className)}";
    }

    /// <summary>
    /// Leaves the name alone when it already admits nil, as "integer?" and "any" do. A flag list
    /// shorter than the argument list counts as false for the rest.
    /// </summary>
    private static string OrNil(string name, IReadOnlyList<bool>? flags, int index) =>
        flags is not null && index < flags.Count && flags[index] && !name.EndsWith('?') && name != "any" ? name + "|nil" : name;
}
