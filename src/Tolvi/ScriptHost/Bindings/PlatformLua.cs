using Tolvi.Lua.Binding;
using Tolvi.Platform;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the device and platform queries: every operation.</summary>
public static class PlatformLua
{
    /// <summary>
    /// Instance is bound through a getter, not a value, so building this table does not itself read
    /// the singleton. The getter writes Platform.PlatformInterface because the bare name, used in
    /// an expression here, means this field; as a type argument or parameter type the short name
    /// still finds the class. SetString2Clipboard is the only method that takes an argument besides
    /// the object.
    /// </summary>
    public static readonly LuaClass<PlatformInterface> PlatformInterface = new LuaClass<PlatformInterface>("PlatformInterface",
            "Device and platform questions; use PlatformInterface.Instance.")
        .StaticProperty("Instance", () => Platform.PlatformInterface.Instance)
        .Method("IsSystemIOS", (PlatformInterface p) => p.IsSystemIOS())
        .Method("GetChannel", (PlatformInterface p) => p.GetChannel())
        .Method("GetLocale", (PlatformInterface p) => p.GetLocale())
        .Method("GetCountry", (PlatformInterface p) => p.GetCountry())
        .Method("GenerateUUID", (PlatformInterface p) => p.GenerateUUID())
        .Method("GetMCC", (PlatformInterface p) => p.GetMCC())
        .Method("GetMNC", (PlatformInterface p) => p.GetMNC())
        .Method("GetVendorID", (PlatformInterface p) => p.GetVendorID())
        .Method("GetVendorIDFromKeychain", (PlatformInterface p) => p.GetVendorIDFromKeychain())
        .Method("GetDeviceModel", (PlatformInterface p) => p.GetDeviceModel())
        .Method("GetOSName", (PlatformInterface p) => p.GetOSName())
        .Method("GetOSVersion", (PlatformInterface p) => p.GetOSVersion())
        .Method("GetPackageName", (PlatformInterface p) => p.GetPackageName())
        .Method("GetAdvertisingIdentifier", (PlatformInterface p) => p.GetAdvertisingIdentifier())
        .Method("GetIMEI", (PlatformInterface p) => p.GetIMEI())
        .Method("GetAndroidDeviceID", (PlatformInterface p) => p.GetAndroidDeviceID())
        .Method("GetMacAddress", (PlatformInterface p) => p.GetMacAddress())
        .Method("HasNotch", (PlatformInterface p) => p.HasNotch())
        .Method("GetCurrentLanguage", (PlatformInterface p) => p.GetCurrentLanguage())
        .Method("GetStringFromClipboard", (PlatformInterface p) => p.GetStringFromClipboard())
        .Method("SetString2Clipboard", (PlatformInterface p, string text) => p.SetString2Clipboard(text))
        .Method("GetFcmToken", (PlatformInterface p) => p.GetFcmToken())
        .Method("OpenAppSettings", (PlatformInterface p) => p.OpenAppSettings());

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        PlatformInterface,
    ];
}
