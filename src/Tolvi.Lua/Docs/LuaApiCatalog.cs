using Tolvi.Lua.Binding;
using Tolvi.Lua.Json;

namespace Tolvi.Lua.Docs;

/// <summary>
/// Everything scripts can reach: registered host classes and built-in modules. The API reference
/// and the language-server annotations are generated from it.
/// </summary>
public sealed class LuaApiCatalog
{
    private readonly List<LuaClass> _classes = [];
    private readonly List<(string Name, string? Global, LuaModule Module)> _modules = [];

    /// <summary>The bridge's own script surface: its globals and the JSON module bound to <c>json</c>.</summary>
    public static LuaApiCatalog Bridge() => new LuaApiCatalog().AddModule(LuaJson.ModuleName, "json", LuaJson.Module);

    /// <summary>The globals every environment defines.</summary>
    public static IReadOnlyList<LuaFunctionDoc> Globals { get; } =
    [
        new("IsAbsent", "value: any", "boolean", "True for nil and for a host object that the host considers destroyed."),
        new("print", "...: any", null, "Writes its arguments, converted with tostring and separated by tabs, to the host's log."),
    ];

    /// <summary>
    /// The standard Lua libraries scripts get, library by library ("*" for the whole library); the
    /// bridge opens these and nothing else of them.
    /// </summary>
    public static IReadOnlyList<(string Library, string[] Members)> StandardLibraries { get; } =
    [
        ("base", ["assert", "collectgarbage", "error", "getmetatable", "ipairs", "load", "next", "pairs", "pcall", "rawequal",
            "print", "rawget", "rawlen", "rawset", "require", "select", "setmetatable", "tonumber", "tostring", "type", "warn", "xpcall", "_G", "_VERSION"]),
        ("string", ["*"]),
        ("table", ["*"]),
        ("math", ["*"]),
        ("utf8", ["*"]),
        ("coroutine", ["*"]),
        ("os", ["time", "clock", "date", "difftime"]),
        ("debug", ["traceback"]),
        ("package", ["loaded", "preload", "searchers"]),
    ];

    /// <summary>What the reference says about the library set, its limits and how modules are found.</summary>
    public const string StandardLibraryNotes =
        "`load` takes text chunks only: binary chunks are refused everywhere, by `load` and by `require`. " +
        "`dofile`, `loadfile`, `io`, the rest of `os` and `debug`, `package.loadlib` and `package.searchpath` " +
        "are not there: using one raises \"... is not available to scripts\". " +
        "`require` finds modules in `package.preload`, among the built-in modules and through the host's loaders " +
        "(the game's content; in the map editor's scene, the editor's script folder) — never on the file system's search paths. " +
        "Scripts share a memory limit and each call from the host (a frame callback, an event) a time limit, both " +
        "settings of the build (\"Lua.MemoryLimitMB\", \"Lua.CallTimeLimitSeconds\"): past the memory limit " +
        "an allocation raises \"not enough memory\"; past the time limit the script is stopped with an error naming " +
        "its module and line. " +
        "Scripts have no finalizers: `setmetatable` with a metatable that has a `__gc` field raises " +
        "\"__gc metamethods are not available to scripts\", and a `__gc` added to a metatable afterwards is never called. " +
        "The limits reach into the standard functions too: a pattern search (`string.find`, `match`, `gmatch`, `gsub`) that " +
        "could backtrack for long runs in the host's matcher, with the same results, and stops at the time limit; " +
        "`string.rep` with nothing to repeat returns \"\" at once; `string.rep`, `table.move`, `table.concat`, `table.insert` " +
        "and `table.remove` at a position, and `table.sort` raise \"not enough memory\" for results or lengths past what the memory limit " +
        "holds (16 bytes an element); `json.encode` and `json.decode` stop at the time limit and raise \"not enough memory\" past the memory limit; " +
        "a host result that would take the scripts past their memory limit is not handed over but raises \"not enough memory\". " +
        "An error of one of these functions or of `setmetatable` called in tail position (`return string.find(s, p)`) names the line that called the enclosing function.";

    public IReadOnlyList<LuaClass> Classes => _classes;

    /// <summary>The contract between the host and the game's main module, in Markdown; the reference opens with it.</summary>
    public string? MainModuleContract { get; private set; }

    public LuaApiCatalog WithMainModuleContract(string markdown)
    {
        MainModuleContract = markdown;
        return this;
    }

    public IReadOnlyList<(string Name, string? Global, LuaModule Module)> Modules => _modules;

    public LuaApiCatalog AddClass(LuaClass luaClass)
    {
        _classes.Add(luaClass);
        return this;
    }

    public LuaApiCatalog AddClasses(IEnumerable<LuaClass> classes)
    {
        _classes.AddRange(classes);
        return this;
    }

    /// <summary>Adds a built-in module, and the global it is bound to when there is one.</summary>
    public LuaApiCatalog AddModule(string name, string? global, LuaModule module)
    {
        _modules.Add((name, global, module));
        return this;
    }
}
