using Tolvi.Engine.Rendering;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of colours.</summary>
public static class RenderingLua
{
    public static readonly LuaClass<Color> Color = new LuaClass<Color>("Color", "A colour value, four channels from 0 to 1.")
        .ReadOnlyProperty("R", c => c.R)
        .ReadOnlyProperty("G", c => c.G)
        .ReadOnlyProperty("B", c => c.B)
        .ReadOnlyProperty("A", c => c.A)
        .StaticMethod("New", (float r, float g, float b) => new Color(r, g, b))
        .StaticMethod("New", (float r, float g, float b, float a) => new Color(r, g, b, a));
}
