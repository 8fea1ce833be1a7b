/*
 * Describes to the script engine which startup values, paths, file operations and managers Lua
 * code may reach. Each static field builds one class description through a chain of calls that
 * pairs a script name with a lambda, so the host member behind it runs only when a script uses
 * that name. Module gathers the descriptions for registration. Static initialisers run in textual
 * order, so Module has to stay below the fields it lists; above them it would collect nulls. The
 * fields carry the names of the host types, which is why the lambdas write Startup before a type:
 * the bare name would mean the description itself.
 */
using Tolvi.Lua.Binding;
using Tolvi.Startup;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the build configuration, the path and file helpers and the exception monitor.</summary>
public static class StartupLua
{
    /// <summary>
    /// The getter lambdas read the configuration at each access, so a script sees a value the host
    /// set after this field was built. No setter is passed, and that is what makes the values
    /// read-only for scripts. typeof(ProjectConfig) needs no prefix, because a name in a type
    /// position does not look at fields.
    /// </summary>
    public static readonly LuaStaticClass ProjectConfig = new LuaStaticClass("ProjectConfig", typeof(ProjectConfig),
            "The build configuration. Scripts read the values; only host code changes them.")
        .StaticProperty("CLIENT_VERSION", () => Startup.ProjectConfig.CLIENT_VERSION)
        .StaticProperty("IS_TEST_MODE", () => Startup.ProjectConfig.IS_TEST_MODE)
        .StaticProperty("IS_LOG_ENABLED", () => Startup.ProjectConfig.IS_LOG_ENABLED)
        .StaticProperty("NET_CLIENT_HEADER_KEY", () => Startup.ProjectConfig.NET_CLIENT_HEADER_KEY)
        .StaticProperty("GAME_SERVER_URL", () => Startup.ProjectConfig.GAME_SERVER_URL, summary:
            "The URL prefix of the game server's HTTP calls (give it to NetLibHelper.ConfigUri with GAME_SERVER_ADDRESSES); empty without a game server.")
        .StaticProperty("GAME_SERVER_ADDRESSES", () => Startup.ProjectConfig.GAME_SERVER_ADDRESSES, summary:
            "The base URLs that serve GAME_SERVER_URL, as a list; the first may be one that never answers, so address scoring moves to the next.")
        .StaticProperty("GAME_SERVER_UDP_URL", () => Startup.ProjectConfig.GAME_SERVER_UDP_URL, summary: "The game server's \"udp://host:port/\" URL; empty without one.")
        .StaticMethod("GenerateClientHeader", (string versionStr) => Startup.ProjectConfig.GenerateClientHeader(versionStr),
            "The client identity string sent with the version check.")
        .StaticMethod("IsAbroadVersion", () => Startup.ProjectConfig.IsAbroadVersion());

    /// <summary>
    /// Both results already end in a slash, so scripts append a relative name directly: "/data/"
    /// plus "a.txt" gives "/data/a.txt".
    /// </summary>
    public static readonly LuaStaticClass PathHelper = new LuaStaticClass("PathHelper", typeof(PathHelper))
        .StaticMethod("GetWritablePath", () => Startup.PathHelper.GetWritablePath(), "The writable data directory followed by \"/\".")
        .StaticMethod("GetCdnPath", () => Startup.PathHelper.GetCdnPath(), "The content cache directory, ending in \"cdn/\".");

    /// <summary>
    /// A non-empty path goes through ScriptPaths.Resolve before the host helper sees it, and that
    /// step holds scripts to the writable directory; another file method added here needs the same
    /// call. A null or empty path skips Resolve and reaches RemoveFile unchanged.
    /// </summary>
    public static readonly LuaStaticClass FileHelper = new LuaStaticClass("FileHelper", typeof(FileHelper))
        .StaticMethod("RemoveFile", (string? fullPath) => Startup.FileHelper.RemoveFile(string.IsNullOrEmpty(fullPath) ? fullPath : ScriptPaths.Resolve(fullPath)),
            "Deletes a file inside the writable directory; true only when one was deleted. A path leading outside raises.");

    /// <summary>
    /// OrNil marks the member declared directly before it, here Instance, so nothing may be
    /// inserted between the two. The first lambda parameter of a Method is the object itself, so
    /// scripts call monitor:RecordException(text) with a colon, while the static members are called
    /// on the class with a dot.
    /// </summary>
    public static readonly LuaClass<ExceptionMonitor> ExceptionMonitor = new LuaClass<ExceptionMonitor>("ExceptionMonitor",
            "Collects error reports; every report appends \"****\", a line feed and its text to exceptionDetailStr (a text past 4000 characters is cut, ending in \"…(N characters)\"; the details keep the newest 64 KiB of reports). From the 30th report on, each one opens the force-restart window.")
        .Inherits(EngineCoreLua.Behaviour)
        .Field("exceptionDetailCount", m => m.exceptionDetailCount, (m, v) => m.exceptionDetailCount = v)
        .Field("exceptionDetailStr", m => m.exceptionDetailStr, (m, v) => m.exceptionDetailStr = v)
        .Method("RecordException", (ExceptionMonitor m, string str) => m.RecordException(str), "Records one error.")
        .Method("ResetExceptionDetail", (ExceptionMonitor m) => m.ResetExceptionDetail())
        .StaticProperty("Instance", () => Startup.ExceptionMonitor.Instance, summary: "The registered monitor, or nil.").OrNil()
        .StaticMethod("RecordDBException", (string str) => Startup.ExceptionMonitor.RecordDBException(str))
        .StaticMethod("OpenForceRestartWindow", (string descKey) => Startup.ExceptionMonitor.OpenForceRestartWindow(descKey),
            "Opens the force-restart window with the text of descKey.");

    /// <summary>
    /// FirstOpenTimeKey holds the name of a preferences entry, not a time, so a script reads the
    /// time by looking that name up. Instance can be nil, and code that may run before the manager
    /// exists has to test it.
    /// </summary>
    public static readonly LuaClass<ApplicationManager> ApplicationManager = new LuaClass<ApplicationManager>("ApplicationManager",
            "The application-wide manager; use ApplicationManager.Instance.")
        .Inherits(EngineCoreLua.Behaviour)
        .StaticProperty("Instance", () => Startup.ApplicationManager.Instance).OrNil()
        .StaticProperty("FirstOpenTimeKey", () => Startup.ApplicationManager.FirstOpenTimeKey, v => Startup.ApplicationManager.FirstOpenTimeKey = v,
            "The preferences key of the first-open time (seconds since 1970 UTC).")
        .Property("AppUrl", m => m.AppUrl, (m, v) => m.AppUrl = v, "The store address of a newer client.")
        .Method("Restart", (ApplicationManager m) => m.Restart(), "Kills every tween and loads the initial scene again.")
        .Method("Exit", (ApplicationManager m) => m.Exit(), "Quits the application.");

    /// <summary>
    /// SetVersion expects the bare version: "1.2.0" is shown as "v1.2.0", so a caller that adds its
    /// own "v" would show two.
    /// </summary>
    public static readonly LuaClass<VersionDisplay> VersionDisplay = new LuaClass<VersionDisplay>("VersionDisplay",
            "Shows the client version as \"v\" followed by it.")
        .Inherits(EngineCoreLua.Behaviour)
        .Field("versionText", d => d.versionText, (d, v) => d.versionText = v)
        .Method("SetVersion", (VersionDisplay d, string version) => d.SetVersion(version));

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        ProjectConfig,
        PathHelper,
        FileHelper,
        ExceptionMonitor,
        ApplicationManager,
        VersionDisplay,
    ];
}
