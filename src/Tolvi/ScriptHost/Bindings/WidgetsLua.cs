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
}
