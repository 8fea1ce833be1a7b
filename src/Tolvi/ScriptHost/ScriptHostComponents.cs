using Tolvi.Engine.Scenes;

namespace Tolvi.ScriptHost;

/// <summary>Makes the script host's behaviours nameable in scene and template documents.</summary>
public static class ScriptHostComponents
{
    /// <summary>Registers each behaviour under its type name; call once at start, before documents load.</summary>
    public static void Register()
    {
        ComponentRegistry.Register<LuaManager>();
        ComponentRegistry.Register<LuaComponent>();
        ComponentRegistry.Register<ReferenceContainer>();
        ComponentRegistry.Register<AssetRefContainer>();
        ComponentRegistry.Register<LuaEventTrigger>();
    }
}
