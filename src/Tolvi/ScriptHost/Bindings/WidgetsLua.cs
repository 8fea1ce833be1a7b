using Tolvi.Lua.Binding;
using Tolvi.UI;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the host's interface widgets.</summary>
public static class WidgetsLua
{
    public static readonly LuaClass<EaseSlider> EaseSlider = new LuaClass<EaseSlider>("EaseSlider",
            "A progress bar that climbs towards its target at a limited rate.")
        .Method("SetValue", (EaseSlider s, float value) => s.SetValue(value))
        .Method("GetValue", (EaseSlider s) => s.GetValue())
        .Method("GetValueForDisplay", (EaseSlider s) => s.GetValueForDisplay())
        .Field("slider", s => s.slider, (s, v) => s.slider = v)
        .Field<Action<float>?>("consistencyCallback", s => s.consistencyCallback, (s, v) => s.consistencyCallback = v);

    public static readonly LuaClass<ElementNameMapConfigList> ElementNameMapConfigList = new LuaClass<ElementNameMapConfigList>("ElementNameMapConfigList",
            "Maps the element names written in texts to picture names.")
        .Field("Configs", l => l.Configs, (l, v) => l.Configs = v)
        .Method("GetResourceName", (ElementNameMapConfigList l, string elementName) => l.GetResourceName(elementName),
            "The picture name of the first entry for the name; the name itself when there is none.");

    public static readonly LuaClass<ElementNameMapConfig> ElementNameMapConfig = new LuaClass<ElementNameMapConfig>("ElementNameMapConfig",
            "One element name and its picture name.")
        .Field("elementName", c => c.elementName, (c, v) => c.elementName = v)
        .Field("resourceName", c => c.resourceName, (c, v) => c.resourceName = v);

    public static readonly LuaClass<ElementUIConfigList> ElementUIConfigList = new LuaClass<ElementUIConfigList>("ElementUIConfigList",
            "Display settings per element picture name.")
        .Field("Configs", l => l.Configs, (l, v) => l.Configs = v)
        .Method("GetConfigByName", (ElementUIConfigList l, string name) => l.GetConfigByName(name),
            "The first entry with the name; nil, with a warning in the log, when there is none.").OrNil();

    public static readonly LuaClass<ElementUIConfig> ElementUIConfig = new LuaClass<ElementUIConfig>("ElementUIConfig",
            "How one element picture is shown: its scale and offset.")
        .Field("name", c => c.name, (c, v) => c.name = v)
        .Field("scale", c => c.scale, (c, v) => c.scale = v)
        .Field("offset", c => c.offset, (c, v) => c.offset = v);

    public static readonly LuaClass<ElementText> ElementText = new LuaClass<ElementText>("ElementText",
            "Shows the elements named by the sprite tags of its text-mesh text inline, from one atlas packed for that text.")
        .Method("ShowElement", (ElementText t) => t.ShowElement(), "Fetches the text again and rebuilds its atlas.")
        .Field("ElementNameMapConfigList", t => t.ElementNameMapConfigList, (t, v) => t.ElementNameMapConfigList = v)
        .Field("ElementConfigList", t => t.ElementConfigList, (t, v) => t.ElementConfigList = v)
        .Field("SpriteScale", t => t.SpriteScale, (t, v) => t.SpriteScale = v);
}
