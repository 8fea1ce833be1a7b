/*
 * Turns host values into Lua values and back, and builds the metatables through which scripts
 * reach host members. PushAny converts simple values directly and hands other objects to
 * PushObject, which gives an object one userdata for as long as Lua keeps it and fetches its
 * metatable from PushMetatable, which has BuildMembers assemble it on first use. Reading goes the
 * other way: ObjectOf checks a userdata's size and tag, then looks its id up in _objects. That
 * dictionary holds host objects strongly, so SweepObjects must compare it with the weak cache in
 * the registry to let them go. Script functions come back as delegates through ToDelegate, cached
 * weakly by function and delegate type.
 */
using System.Reflection;
using Tolvi.Lua.Binding;
using Tolvi.Lua.Diagnostics;
using Tolvi.Lua.Handles;
using Tolvi.Lua.Marshal;
using static Tolvi.Lua.Native.LuaNative;

namespace Tolvi.Lua;

public sealed unsafe partial class LuaEnvironment
{
    // A host object pushed to Lua is a 16-byte userdata: its id here and this environment's tag,
    // so that a foreign userdata (an io file, say) is never mistaken for a host object.
    private readonly long _tag = Random.Shared.NextInt64(1, long.MaxValue);
    /// <summary>
    /// Keyed by reference, so two distinct objects that compare equal still get separate userdata.
    /// Holds the newest id of an object; an older id may linger in _objects until a sweep.
    /// </summary>
    private readonly Dictionary<object, long> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The strong reference that keeps a host object alive while a script may still hold its
    /// userdata.
    /// </summary>
    private readonly Dictionary<long, object> _objects = [];
    private long _nextObjectId;

    /// <summary>
    /// The first class registered for a host type; later parts must carry the same name and are
    /// found only in _parts.
    /// </summary>
    private readonly Dictionary<Type, LuaClass> _classes = [];
    /// <summary>
    /// The first element is the same instance as the entry in _classes, which BuildMembers relies
    /// on to recognise a class that has parts.
    /// </summary>
    private readonly Dictionary<Type, List<LuaClass>> _parts = [];
    /// <summary>
    /// Registry references by the exact runtime type of the pushed object, not by the registered
    /// class, so two subclasses served by one class have a metatable each.
    /// </summary>
    private readonly Dictionary<Type, int> _metatables = [];
    /// <summary>
    /// The references are weak, so this cache does not keep a delegate alive by itself; dead
    /// entries stay until SweepDelegates removes them or ToDelegate overwrites them.
    /// </summary>
    private readonly Dictionary<(long Function, Type Delegate), WeakReference<Delegate>> _delegates = [];
    private long _nextFunctionId;

    /// <summary>
    /// The fallback of ClassOf for an object with no registered class among its type and base
    /// types.
    /// </summary>
    private static readonly LuaClass s_opaque = new LuaClass<object>("userdata");
    /// <summary>
    /// Static, so shared by all environments and locked on use; the readers take the environment as
    /// an argument and hold no state of their own.
    /// </summary>
    private static readonly Dictionary<Type, Func<LuaEnvironment, IntPtr, int, object?>> s_readers = [];
    private static readonly Dictionary<Type, Func<LuaEnvironment, IntPtr, int, bool>> s_fits = [];
    private static readonly Dictionary<Type, (Type Handle, ConstructorInfo Ctor)> s_delegateHandles = [];

    /// <summary>The classes registered so far, for the API reference.</summary>
    public IEnumerable<LuaClass> RegisteredClasses => _parts.Values.SelectMany(p => p);

    /// <summary>
    /// Makes a host class reachable from scripts: its static members (and enumeration values) under the
    /// global <see cref="LuaClass.Name"/>, its instance members on every object of the type that a
    /// script receives. Register before running scripts.
    /// </summary>
    public void Register(LuaClass luaClass)
    {
        IntPtr l = Enter();
        if (_classes.TryGetValue(luaClass.HostType, out LuaClass? existing))
        {
            // The host type has a single global name, so further parts may add members but not
            // rename it.
            if (existing.Name != luaClass.Name)
                throw new ArgumentException($"{luaClass.HostType.Name} is already registered as {existing.Name}");
            List<LuaClass> parts = _parts[luaClass.HostType];
            // Registering the same instance again ends here, before any metatable is dropped.
            if (parts.Contains(luaClass)) return;
            // Compares only the new part with the earlier ones, so overloads inside one part are
            // allowed while the same name in two parts is refused, whatever kind of member it is.
            string? clash = parts.SelectMany(p => p.Members).Select(m => m.Name).Intersect(luaClass.Members.Select(m => m.Name)).FirstOrDefault();
            if (clash is not null) throw new ArgumentException($"{luaClass.Name}.{clash} is registered twice");
            parts.Add(luaClass);
        }
        else
        {
            _classes[luaClass.HostType] = luaClass;
            _parts[luaClass.HostType] = [luaClass];
        }
        // Types resolved before this registration may now resolve differently; objects already pushed keep theirs.
        foreach (int reference in _metatables.Values) luaL_unref(l, LUA_REGISTRYINDEX, reference);
        // With the map empty, PushMetatable rebuilds a type's metatable, new members included, the
        // next time an object of that type gets a userdata.
        _metatables.Clear();
        if (!luaClass.HasStaticMembers) return;
        int top = lua_gettop(l);
        // Passes the first registered part rather than luaClass: BuildMembers merges the parts
        // only for that one, and a later part alone would replace the global with a table of just
        // its own members.
        PushStaticTable(l, _classes[luaClass.HostType]);
        SetGlobalPath(l, luaClass.Name);
        LuaStackGuard.Check(l, top, nameof(Register));
    }

    /// <summary>Pushes any host value: numbers, strings, booleans, handles, arrays (as new tables), objects.</summary>
    internal void PushAny(IntPtr l, object? value)
    {
        // Case order matters: byte[] must come before Array, or it would become a table of
        // numbers, and whatever no case names (a ulong, a char, a decimal) ends as a userdata.
        switch (value)
        {
            case null: lua_pushnil(l); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case string s: PushString(l, s); return;
            case int i: lua_pushinteger(l, i); return;
            case long i: lua_pushinteger(l, i); return;
            case double d: lua_pushnumber(l, d); return;
            case float f: lua_pushnumber(l, f); return;
            case short or ushort or byte or sbyte or uint: lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Enum e: lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case byte[] bytes: PushBytes(l, bytes); return;
            // A handle is a reference into its own environment's registry, so one from another
            // environment fails this test and is pushed as an ordinary host object.
            case LuaRef r when r.Environment == this: r.PushValue(l); return;
            // A delegate bound to a script function goes back as that function, so a round trip
            // through the host adds no wrapper.
            case Delegate { Target: LuaFunction f } when f.Environment == this: f.PushValue(l); return;
            case Array array:
                // Checked at this level of nesting because PushAny calls itself for the elements,
                // and an inner array keeps its parent's table on the stack below it.
                if (lua_checkstack(l, 3) == 0) throw new LuaBindingException("Lua stack overflow while pushing an array");
                lua_createtable(l, array.Length, 0);
                for (int i = 0; i < array.Length; i++)
                {
                    PushAny(l, array.GetValue(i));
                    // Lua counts from 1: {10, 20} becomes t[1] = 10 and t[2] = 20. A null element
                    // stores nil and so leaves a hole.
                    lua_rawseti(l, -2, i + 1);
                }
                return;
            case System.Collections.IDictionary map:
                if (lua_checkstack(l, 4) == 0) throw new LuaBindingException("Lua stack overflow while pushing a dictionary");
                lua_createtable(l, 0, map.Count);
                foreach (System.Collections.DictionaryEntry entry in map)
                {
                    // NB: Lua raises for a NaN key, and a raise here would unwind through managed frames.
                    if (entry.Key is double.NaN or float.NaN) throw new LuaBindingException("a dictionary with a NaN key cannot become a table");
                    PushAny(l, entry.Key);
                    PushAny(l, entry.Value);
                    // Pops key and value, leaving the table on top for the next entry. An entry
                    // with a null value leaves no key in the table.
                    lua_rawset(l, -3);
                }
                return;
            default: PushObject(l, value); return;
        }
    }

    /// <summary>Pushes the elements of a value tuple as separate values, the results of a host function.</summary>
    internal void PushTuple(IntPtr l, System.Runtime.CompilerServices.ITuple tuple)
    {
        // All elements stay on the stack together as results, so the room is reserved for the
        // whole tuple before the first push.
        if (lua_checkstack(l, tuple.Length) == 0) throw new LuaBindingException("Lua stack overflow while pushing results");
        for (int i = 0; i < tuple.Length; i++) PushAny(l, tuple[i]);
    }

    /// <summary>Reads any Lua value: integers as long, floats as double, tables and functions as handles.</summary>
    internal object? ReadAny(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER:
                // The subtype decides, not the value: 3 is read as a long and 3.0 as a double.
                if (lua_isinteger(l, idx) != 0) return lua_tointegerx(l, idx, null);
                return lua_tonumberx(l, idx, null);
            case LUA_TSTRING: return ReadString(l, idx);
            case LUA_TTABLE:
                // luaL_ref pops what it stores, so a copy is pushed first; the caller's slot stays
                // in place and the handle gets a registry reference of its own.
                lua_pushvalue(l, idx);
                return new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(l, idx);
                return new LuaFunction(this, luaL_ref(l, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA: return ReadObject(l, idx);
            // Nil, coroutines and light userdata all read as null.
            default: return null;
        }
    }

    /// <summary>Reads a value as a type known only at run time (elements of arrays and lists).</summary>
    internal object? ReadAs(IntPtr l, int idx, Type type)
    {
        Func<LuaEnvironment, IntPtr, int, object?>? reader;
        lock (s_readers)
        {
            if (!s_readers.TryGetValue(type, out reader))
            {
                // Closes ReadBoxed over the type by reflection once; later reads of that type cost
                // a dictionary lookup and a delegate call.
                MethodInfo m = typeof(LuaEnvironment).GetMethod(nameof(ReadBoxed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
                reader = m.CreateDelegate<Func<LuaEnvironment, IntPtr, int, object?>>();
                s_readers[type] = reader;
            }
        }
        // Runs outside the lock, so a long or nested read does not hold up other threads that need
        // a reader.
        return reader(this, l, idx);
    }

    /// <summary>
    /// The counterpart of ReadAs for testing a slot, with the same cache pattern over FitsAs.
    /// </summary>
    internal bool Fits(IntPtr l, int idx, Type type)
    {
        Func<LuaEnvironment, IntPtr, int, bool>? fits;
        lock (s_fits)
        {
            if (!s_fits.TryGetValue(type, out fits))
            {
                MethodInfo m = typeof(LuaEnvironment).GetMethod(nameof(FitsAs), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
                fits = m.CreateDelegate<Func<LuaEnvironment, IntPtr, int, bool>>();
                s_fits[type] = fits;
            }
        }
        return fits(this, l, idx);
    }

    /// <summary>
    /// Found by name through reflection: its parameters and return type must keep matching the
    /// delegate type used in Fits, or creating the delegate fails at run time.
    /// </summary>
    private static bool FitsAs<T>(LuaEnvironment env, IntPtr l, int idx) => LuaValue<T>.Fits(env, l, idx);

    private static object? ReadBoxed<T>(LuaEnvironment env, IntPtr l, int idx) => LuaValue<T>.Read(env, l, idx);

    private void PushObject(IntPtr l, object value)
    {
        // Asked before the cache lookup, so an object that became absent after an earlier push
        // arrives as nil even if its userdata still exists.
        if (IsAbsent?.Invoke(value) == true)
        {
            lua_pushnil(l);
            return;
        }
        if (_ids.TryGetValue(value, out long id))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _objectCacheRef);
            // Reusing the live userdata keeps identity: a host object pushed twice is the same
            // value to a script, in comparisons and as a table key.
            if (lua_rawgeti(l, -1, id) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 2);
            // The old userdata was collected; the next sweep drops its id.
        }
        // A fresh id, not the old one, so a later sweep can tell the dead userdata's entry from
        // this one.
        id = ++_nextObjectId;
        _ids[value] = id;
        _objects[id] = value;
        // Two longs, id then tag, with no user values; ObjectOf depends on exactly this size and
        // layout.
        long* block = (long*)lua_newuserdatauv(l, 16, 0);
        block[0] = id;
        block[1] = _tag;
        PushMetatable(l, value.GetType());
        lua_setmetatable(l, -2);
        // Enters the userdata in the cache and leaves only the userdata on the stack. No sweep may
        // run between the entry in _objects above and this store, since an id missing from the
        // cache counts as collected.
        lua_rawgeti(l, LUA_REGISTRYINDEX, _objectCacheRef);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, id);
        lua_pop(l, 1);
    }

    /// <summary>The host object behind a userdata; null for other userdata and for absent objects.</summary>
    internal object? ReadObject(IntPtr l, int idx)
    {
        object? value = ObjectOf(l, idx);
        return value is not null && IsAbsent?.Invoke(value) == true ? null : value;
    }

    internal bool IsAbsentObject(IntPtr l, int idx) => ObjectOf(l, idx) is { } value && IsAbsent?.Invoke(value) == true;

    private object? ObjectOf(IntPtr l, int idx)
    {
        // The type test rules out light userdata, and the length test comes before the block is
        // read, so a smaller foreign userdata is not read past its end.
        if (lua_type(l, idx) != LUA_TUSERDATA || lua_rawlen(l, idx) != 16) return null;
        long* block = (long*)lua_touserdata(l, idx);
        // Ids are counted per environment, so without the tag an id from elsewhere could match an
        // unrelated object here.
        if (block[1] != _tag) return null;
        return _objects.GetValueOrDefault(block[0]);
    }

    private int _sweepAt = MinimumSweep;

    private const int MinimumSweep = 1024;

    /// <summary>
    /// Lets go of the host objects whose userdata Lua has collected: the weak cache no longer holds them.
    /// NB: host objects have no finalizers; a finalizer runs inside whatever allocation steps the
    /// collector, with hooks off, and a flood of them at a full stack never ends.
    /// </summary>
    private void SweepObjects(IntPtr l)
    {
        List<long>? gone = null;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _objectCacheRef);
        foreach (long id in _objects.Keys)
        {
            // Nil in the weak cache means the userdata is gone. The list is created only when
            // there is something to drop.
            if (lua_rawgeti(l, -1, id) == LUA_TNIL) (gone ??= []).Add(id);
            lua_pop(l, 1);
        }
        lua_pop(l, 1);
        foreach (long id in gone ?? [])
        {
            // An object pushed again after its userdata was collected has two ids. Say 5 is dead
            // and 6 is current: 5 leaves _objects, but _ids keeps 6 and the bytes held for the
            // object stay counted, because scripts still reach it.
            if (_objects.Remove(id, out object? value) && _ids.TryGetValue(value, out long current) && current == id)
            {
                _ids.Remove(value);
                ReleaseHeld(value);
            }
        }
        // With 3000 objects left the next sweep is due at 6000; with 100 left it is due at the
        // minimum of 1024.
        _sweepAt = Math.Max(MinimumSweep, 2 * _objects.Count);
    }

    /// <summary>Sweeps once the objects have doubled since the last sweep, so that sweeping costs a constant per object.</summary>
    private void SweepObjectsWhenGrown(IntPtr l)
    {
        if (_objects.Count >= _sweepAt) SweepObjects(l);
    }

    /// <summary>Describes a stack slot for messages: the Lua type, or the host class of a userdata.</summary>
    internal string DescribeSlot(IntPtr l, int idx)
    {
        object? value = ObjectOf(l, idx);
        if (value is null) return TypeName(lua_type(l, idx));
        string name = ClassOf(value.GetType()).Name;
        // BadSelfMessage cuts this exact prefix off again, so the two must change together.
        return IsAbsent?.Invoke(value) == true ? "destroyed " + name : name;
    }

    /// <summary>
    /// The slice is valid only because IsAbsentObject has just held, which makes DescribeSlot start
    /// with the prefix. For a class named Door the result ends in "on a destroyed Door".
    /// </summary>
    internal string BadSelfMessage(IntPtr l, int idx, string member) =>
        IsAbsentObject(l, idx)
            ? $"calling '{member}' on a destroyed {DescribeSlot(l, idx)["destroyed ".Length..]}"
            : $"calling '{member}' on bad self (got {DescribeSlot(l, idx)})";

    /// <summary>
    /// Looks up the exact type only; unlike ClassOf it does not fall back to a registered base
    /// class.
    /// </summary>
    internal string LuaTypeName(Type type) => LuaTypes.LuaName(type, t => _classes.GetValueOrDefault(t)?.Name);

    /// <summary>The delegate standing for a script function; the same function gives the same delegate while it lives.</summary>
    internal Delegate ToDelegate(IntPtr l, int idx, Type delegateType)
    {
        // The pushes below would shift a relative index: -1 would name the id table instead of the
        // function.
        idx = lua_absindex(l, idx);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _functionIdsRef);
        lua_pushvalue(l, idx);
        long id;
        // The registry table maps a function to its number. On a hit both the number and the table
        // are popped; on a miss only the nil is, as the table is still needed to store the new
        // number.
        if (lua_rawget(l, -2) == LUA_TNUMBER)
        {
            id = lua_tointegerx(l, -1, null);
            lua_pop(l, 2);
        }
        else
        {
            lua_pop(l, 1);
            id = ++_nextFunctionId;
            lua_pushvalue(l, idx);
            lua_pushinteger(l, id);
            lua_rawset(l, -3);
            lua_pop(l, 1);
        }
        // The delegate type is part of the key, so one function requested as two delegate types
        // gives two delegates. If the weak target has died, a new delegate takes over the entry.
        if (_delegates.TryGetValue((id, delegateType), out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? known))
            return known;
        (Type _, ConstructorInfo ctor) = DelegateHandle(delegateType);
        // Taken only after DelegateHandle has accepted the type, so an unsupported delegate type
        // throws before a registry reference exists.
        lua_pushvalue(l, idx);
        object handle = ctor.Invoke([this, luaL_ref(l, LUA_REGISTRYINDEX)]);
        Delegate made = Delegate.CreateDelegate(delegateType, handle, "Invoke");
        _delegates[(id, delegateType)] = new WeakReference<Delegate>(made);
        return made;
    }

    private void SweepDelegates()
    {
        // Removing entries while enumerating is allowed for Dictionary on modern .NET; adding them
        // in the loop would not be.
        foreach (var (key, weak) in _delegates)
            if (!weak.TryGetTarget(out _)) _delegates.Remove(key);
    }

    private static (Type Handle, ConstructorInfo Ctor) DelegateHandle(Type delegateType)
    {
        lock (s_delegateHandles)
        {
            if (s_delegateHandles.TryGetValue(delegateType, out var known)) return known;
            MethodInfo invoke = delegateType.GetMethod("Invoke")!;
            Type[] args = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
            bool returns = invoke.ReturnType != typeof(void);
            // The handle types stop at four parameters and cannot pass values by reference, so ref
            // and out parameters are refused here.
            if (args.Length > 4 || args.Any(a => a.IsByRef))
                throw new LuaBindingException($"delegates like {delegateType.Name} cannot be made from script functions");
            // The return type goes last, as in Func: a delegate taking int and returning string
            // gives [int, string] and so LuaFunc<int, string>.
            Type[] generic = returns ? [.. args, invoke.ReturnType] : args;
            // More than four parameters were refused above, so the discard arms stand for exactly
            // four.
            Type open = (returns, args.Length) switch
            {
                (false, 0) => typeof(LuaAction),
                (false, 1) => typeof(LuaAction<>),
                (false, 2) => typeof(LuaAction<,>),
                (false, 3) => typeof(LuaAction<,,>),
                (false, _) => typeof(LuaAction<,,,>),
                (true, 0) => typeof(LuaFunc<>),
                (true, 1) => typeof(LuaFunc<,>),
                (true, 2) => typeof(LuaFunc<,,>),
                (true, 3) => typeof(LuaFunc<,,,>),
                (true, _) => typeof(LuaFunc<,,,,>),
            };
            Type handle = open.IsGenericTypeDefinition ? open.MakeGenericType(generic) : open;
            // Searches non-public constructors only; making the handles' constructor public would
            // turn this into null.
            ConstructorInfo ctor = handle.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, [typeof(LuaEnvironment), typeof(int)])!;
            s_delegateHandles[delegateType] = (handle, ctor);
            return (handle, ctor);
        }
    }

    /// <summary>
    /// Picks the nearest registered class going up the base types; interfaces are not looked at.
    /// </summary>
    private LuaClass ClassOf(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
            if (_classes.TryGetValue(t, out LuaClass? c)) return c;
        return s_opaque;
    }

    private void PushMetatable(IntPtr l, Type type)
    {
        if (!_metatables.TryGetValue(type, out int reference))
        {
            LuaClass c = ClassOf(type);
            BuildMembers(l, c, isStatic: false);
            // Gives delegates a __call entry, so a script can call a pushed delegate like a
            // function.
            if (typeof(Delegate).IsAssignableFrom(type))
            {
                PushString(l, "__call");
                PushCallback(l, new HostDelegateCall(), wrapped: true);
                lua_rawset(l, -3);
            }
            // luaL_ref pops the new metatable, and the push at the end brings it back, so both
            // paths leave exactly one value.
            reference = luaL_ref(l, LUA_REGISTRYINDEX);
            _metatables[type] = reference;
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
    }

    private void PushStaticTable(IntPtr l, LuaClass c)
    {
        // The global's own table starts empty; the static members live in its metatable.
        lua_createtable(l, 0, 0);
        BuildMembers(l, c, isStatic: true);
        lua_setmetatable(l, -2);
    }

    /// <summary>Pushes the metatable holding the class's instance (or static) members.</summary>
    private void BuildMembers(IntPtr l, LuaClass c, bool isStatic)
    {
        // Instance members are gathered from the base class down, so later entries override
        // earlier ones; static members come from the class itself without its bases.
        var chain = new List<LuaClass>();
        if (isStatic) chain.Add(c);
        else
            for (LuaClass? k = c; k is not null; k = k.BaseClass) chain.Insert(0, k);

        var methods = new Dictionary<string, List<LuaCallback>>();
        var constants = new Dictionary<string, long>();
        var getters = new Dictionary<string, LuaCallback>();
        var setters = new Dictionary<string, LuaCallback>();
        foreach (LuaClass k in chain)
        {
            // Fresh for each level of the chain: the first use of a name clears what the bases
            // gave it, further uses add overloads. With Move once in the base and twice in the
            // derived class, the two derived overloads remain.
            var hidden = new HashSet<string>();
            // A class that is not the first registered part of its type, such as an unregistered
            // base class, contributes just its own members.
            IEnumerable<LuaClass> parts = _parts.TryGetValue(k.HostType, out var registered) && registered[0] == k ? registered : [k];
            foreach (LuaMemberInfo m in parts.SelectMany(p => p.Members).Where(m => m.IsStatic == isStatic))
            {
                // A member of a derived class hides the base's member of that name, overloads included.
                if (hidden.Add(m.Name))
                {
                    methods.Remove(m.Name);
                    getters.Remove(m.Name);
                    // Without this, a read-only property in a derived class would keep the setter
                    // of the base property it hides.
                    setters.Remove(m.Name);
                }
                switch (m.Kind)
                {
                    case LuaMemberKind.Method:
                        if (!methods.TryGetValue(m.Name, out var list)) methods[m.Name] = list = [];
                        list.Add(m.Invoker!);
                        break;
                    case LuaMemberKind.Event:
                        // An event becomes two methods: Changed gives add_Changed and
                        // remove_Changed.
                        methods["add_" + m.Name] = [m.Invoker!];
                        methods["remove_" + m.Name] = [m.Remover!];
                        break;
                    case LuaMemberKind.Constant:
                        constants[m.Name] = m.ConstantValue;
                        break;
                    default:
                        getters[m.Name] = m.Getter!;
                        if (m.Setter is not null) setters[m.Name] = m.Setter;
                        break;
                }
            }
        }

        // The function goes on the stack first, followed by its four arguments in order: methods
        // with constants, getters, setters, class name. The single result is the metatable left
        // for the caller.
        lua_rawgeti(l, LUA_REGISTRYINDEX, _makeClassRef);
        lua_createtable(l, 0, methods.Count + constants.Count);
        foreach (var (name, overloads) in methods)
        {
            PushString(l, name);
            PushCallback(l, overloads.Count == 1 ? overloads[0] : new OverloadSet(c.Name + "." + name, overloads), wrapped: true);
            lua_rawset(l, -3);
        }
        foreach (var (name, value) in constants)
        {
            PushString(l, name);
            lua_pushinteger(l, value);
            lua_rawset(l, -3);
        }
        // Accessors are pushed raw, so the Lua code that calls them must check for the error
        // marker itself.
        PushRawTable(l, getters);
        PushRawTable(l, setters);
        PushString(l, c.Name);
        if (lua_pcall(l, 4, 1, 0) != LUA_OK) throw ReadError(l, "bridge");
    }

    private void PushRawTable(IntPtr l, Dictionary<string, LuaCallback> callbacks)
    {
        lua_createtable(l, 0, callbacks.Count);
        foreach (var (name, callback) in callbacks)
        {
            PushString(l, name);
            PushCallback(l, callback, wrapped: false);
            lua_rawset(l, -3);
        }
    }

    /// <summary>Stores the value on top of the stack at a dotted global path, creating tables on the way.</summary>
    private static void SetGlobalPath(IntPtr l, string path)
    {
        // For "Game.World" the loop finds or creates the table Game in the globals, and World is
        // then set in it. Raw access throughout keeps metamethods of existing tables from running.
        string[] parts = path.Split('.');
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            PushString(l, parts[i]);
            // Whatever is not a table under this name, nil or another value, is replaced by a new
            // table.
            if (lua_rawget(l, -2) != LUA_TTABLE)
            {
                lua_pop(l, 1);
                lua_createtable(l, 0, 0);
                PushString(l, parts[i]);
                lua_pushvalue(l, -2);
                // The stack is parent, new table, key, copy, so the parent sits at -4; the new
                // table stays on top as the next parent.
                lua_rawset(l, -4);
            }
            lua_remove(l, -2);
        }
        PushString(l, parts[^1]);
        lua_pushvalue(l, -3);
        lua_rawset(l, -3);
        // Drops the container and the value itself, so the call consumes what the caller pushed.
        lua_pop(l, 2);
    }
}
