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

    public IReadOnlyList<LuaClass> Classes => _classes;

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
