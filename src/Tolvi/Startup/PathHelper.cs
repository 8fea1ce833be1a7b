using Tolvi.Engine.Core;

namespace Tolvi.Startup;

/// <summary>
/// Paths of the application's writable directory, of the content cache beneath it, and of the host's
/// own data folder beside it, which scripts cannot reach.
/// </summary>
public static class PathHelper
{
    /// <summary>What the host data folder's name adds to the writable directory's.</summary>
    public const string HostDataSuffix = "-server";

    /// <summary>The persistent, writable data directory followed by "/".</summary>
    public static string GetWritablePath() => Application.WritableDirectory + "/";

    /// <summary>The content cache directory: <see cref="GetWritablePath"/> followed by "cdn/".</summary>
    public static string GetCdnPath() => GetWritablePath() + "cdn/";

    /// <summary>
    /// The folder beside <paramref name="writable"/>, named after it with <see cref="HostDataSuffix"/>
    /// (for "~/.local/share/Tolvi", "~/.local/share/Tolvi-server"): where the host keeps what the
    /// scripts must neither read nor change, such as the game server's accounts and signing keys.
    /// </summary>
    public static string HostDataFolder(string writable) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(writable)) + HostDataSuffix;

    /// <summary>The host data folder of the current writable directory, followed by "/".</summary>
    public static string GetHostDataPath() => HostDataFolder(Application.WritableDirectory) + "/";
}
