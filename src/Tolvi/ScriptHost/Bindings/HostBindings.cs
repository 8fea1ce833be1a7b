using Tolvi.Lua.Binding;
using Tolvi.Lua.Docs;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>Every host class the scripts can reach: each binding file lists its own module; the order of registration follows from inheritance.</summary>
public static class HostBindings
{
    /// <summary>Every binding module's classes, in an order an environment can register them in.</summary>
    public static IReadOnlyList<LuaClass> All { get; } = LuaRegistrationOrder.Of(
    [
        .. EngineCoreLua.Module,
        .. NumericsLua.Module,
        .. RenderingLua.Module,
        .. ParticlesLua.Module,
        .. AudioLua.Module,
        .. PhysicsLua.Module,
        .. CullingLua.Module,
        .. AnimationLua.Module,
        .. InterfaceLua.Module,
        .. TweensLua.Module,
        .. ControlsLua.Module,
        .. CoreLua.Module,
        .. ScriptHostLua.Module,
        .. EventsLua.Module,
        .. ContentLua.Module,
        .. StartupLua.Module,
        .. PlatformLua.Module,
        .. TextLua.Module,
        .. WidgetsLua.Module,
        .. SupportLua.Module,
        .. ServicesLua.Module,
        .. SecurityLua.Module,
        .. StorageLua.Module,
        .. DatabaseLua.Module,
        .. NetLibLua.Module,
        .. InputLua.Module,
        .. MapEditorLua.Module,
    ]);

    /// <summary>
    /// Must stay below All, as static initializers run in textual order and All would otherwise be
    /// null here. Types registered twice, such as Transform with its extensions, collapse into one
    /// element. Base types aren't considered, so a derived type without its own registration gives
    /// false; ScriptsMayHold walks the bases itself.
    /// </summary>
    private static readonly HashSet<Type> s_bound = [.. All.Select(c => c.HostType)];

    /// <summary>
    /// Builds every class now: their descriptions come from reflection and take a while, so a worker
    /// thread can build them while the window opens, before the scripts start.
    /// </summary>
    public static void Prepare() => _ = s_bound.Count;

    /// <summary>True when a class of <see cref="All"/> is registered for exactly this host type.</summary>
    public static bool Binds(Type type) => s_bound.Contains(type);

    /// <summary>What scripts can reach: the bridge's own globals and modules and every host class; the API reference is generated from it.</summary>
    public static LuaApiCatalog Catalog() => LuaApiCatalog.Bridge().WithMainModuleContract(ScriptHostLua.MainModuleContract).AddClasses([.. All, .. ScriptTestsOnly]);

    /// <summary>What script tests reach besides <see cref="All"/>: registered only in their environments.</summary>
    public static IReadOnlyList<LuaClass> ScriptTestsOnly { get; } = [ScriptTestsLua.TestServices];
}
