using Tolvi.Lua.Binding;
using Tolvi.Platform.Support;
using Tolvi.Text;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the customer-support bridge.</summary>
public static class SupportLua
{
    /// <summary>
    /// Platform.Support is spelled out inside the lambdas because the bare name there means this
    /// field, not the host type.
    /// </summary>
    public static readonly LuaClass<AiHelpManager> AiHelpManager = new LuaClass<AiHelpManager>("AiHelpManager",
            "The customer-support bridge; use AiHelpManager.Instance.")
        .StaticProperty("Instance", () => Platform.Support.AiHelpManager.Instance)
        .StaticMethod("LangConvert", (Language lang) => Platform.Support.AiHelpManager.LangConvert(lang))
        .ReadOnlyField("isInited", m => m.isInited)
        .Method("UpdateLang", (AiHelpManager m, Language lang) => m.UpdateLang(lang))
        .Method("ShowFAQ", (AiHelpManager m, string uid, string userName, string tags, string customData) => m.ShowFAQ(uid, userName, tags, customData));

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        AiHelpManager,
    ];
}
