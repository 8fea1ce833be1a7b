using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the script host's own behaviours; script components are reached through their tables.</summary>
public static class ScriptHostLua
{
    public static readonly LuaClass<AssetRefContainer> AssetRefContainer = new LuaClass<AssetRefContainer>("AssetRefContainer",
            "Holds one authored asset reference for scripts to load.")
        .Inherits(EngineCoreLua.Behaviour)
        .ReadOnlyProperty("assetRef", c => c.assetRef);
}
