using Tolvi.Content.Format.Settings;
using Tolvi.Engine.Core;

namespace Tolvi.Platform.Attribution;

/// <summary>Chooses the attribution SDK through the build setting "Attribution.Sdk" and keeps the one in use.</summary>
public static class AttributionSdks
{
    public const string SdkSetting = "Attribution.Sdk";


    /// <summary>The SDK in use, chosen by the build configuration; the desktop stand-in until then.</summary>
    public static IAttributionSdk Current
    {
        get => Run.Current ??= new DesktopAttributionSdk();
        set => Run.Current = value;
    }

    /// <summary>The SDK the setting names; "desktop" (the default) is the stand-in of this host.</summary>
    public static IAttributionSdk Create(BuildSettings settings) => settings.GetString(SdkSetting, "desktop") switch
    {
        "desktop" => new DesktopAttributionSdk(),
        var other => throw new BuildSettingsException($"{SdkSetting}: unknown attribution SDK '{other}' (known: desktop)"),
    };

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public IAttributionSdk? Current;
    }
}
