using Tolvi.Engine.Scenes;

namespace Tolvi.Startup;

/// <summary>Makes the start-up behaviours nameable in scene and template documents.</summary>
public static class StartupComponents
{
    /// <summary>Registers each behaviour under its type name; call once at start, before documents load.</summary>
    public static void Register()
    {
        ComponentRegistry.Register<PreInit>();
        ComponentRegistry.Register<ApplicationManager>();
        ComponentRegistry.Register<InitializeManager>();
        ComponentRegistry.Register<InitView>();
        ComponentRegistry.Register<ForceUpdateWindow>();
        ComponentRegistry.Register<ForceRestartWindow>();
        ComponentRegistry.Register<LoadingBackground>();
        ComponentRegistry.Register<VersionDisplay>();
        ComponentRegistry.Register<ExceptionMonitor>();
        ComponentRegistry.Register<LogViewer>();
        ComponentRegistry.Register<Content.AddressableManager>();
    }
}
