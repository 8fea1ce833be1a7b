using Tolvi.Content.Format.Settings;
using Tolvi.Engine.Core;
using Tolvi.Lua;

namespace Tolvi.ScriptHost;

/// <summary>The build settings that bound the scripts.</summary>
public static class ScriptLimits
{
    public const string MemoryLimitKey = "Lua.MemoryLimitMB";
    public const string CallTimeLimitKey = "Lua.CallTimeLimitSeconds";
    public const string MapEditorFolderKey = "MapEditor.ScriptFolder";

    /// <summary>The limits of this build, set by the build configuration; 256 MiB and 5 s until then.</summary>
    public static LuaLimits Configured { get => Run.Configured; set => Run.Configured = value; }

    /// <summary>The map editor's script folder of this build, set by the build configuration.</summary>
    public static string ConfiguredMapEditorFolder { get => Run.ConfiguredMapEditorFolder; set => Run.ConfiguredMapEditorFolder = value; }

    /// <summary>The limits of the build: memory in MiB and seconds per call from the host (0 turns either off).</summary>
    public static LuaLimits FromSettings(BuildSettings settings)
    {
        var megabytes = settings.GetInt(MemoryLimitKey, 256);
        var seconds = settings.GetInt(CallTimeLimitKey, 5);
        if (megabytes < 0 || seconds < 0)
            throw new BuildSettingsException($"Build settings '{MemoryLimitKey}' and '{CallTimeLimitKey}' in '{settings.Source}' must not be negative.");
        return new LuaLimits((long)megabytes << 20, TimeSpan.FromSeconds(seconds));
    }

    /// <summary>The folder the map editor's scripts are found in, relative to the application's folder unless absolute.</summary>
    public static string MapEditorFolder(BuildSettings settings) =>
        Path.GetFullPath(settings.GetString(MapEditorFolderKey, "mapeditor-scripts"), AppContext.BaseDirectory);

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public LuaLimits Configured = new(256L << 20, TimeSpan.FromSeconds(5));
        public string ConfiguredMapEditorFolder = Path.GetFullPath("mapeditor-scripts", AppContext.BaseDirectory);
    }
}
