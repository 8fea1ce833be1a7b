using System.Globalization;
using Tolvi.Engine.Core;
using Tolvi.Platform;

namespace Tolvi.Startup;

/// <summary>
/// The build configuration, filled from the build settings by <see cref="BuildConfiguration"/>; host
/// code may change it, scripts only read it.
/// </summary>
public static class ProjectConfig
{
    private const string ClientHeaderPattern = "ver(1.0);game(tolvi#C{0}#{1}#{2});device({3}#{4}#{5}#{6});system({7}#{8}#{9})";

    public static string CLIENT_VERSION { get => Run.CLIENT_VERSION; set => Run.CLIENT_VERSION = value; }

    public static bool IS_TEST_MODE { get => Run.IS_TEST_MODE; set => Run.IS_TEST_MODE = value; }

    public static bool IS_LOG_ENABLED { get => Run.IS_LOG_ENABLED; set => Run.IS_LOG_ENABLED = value; }

    public static string NET_CLIENT_HEADER_KEY { get => Run.NET_CLIENT_HEADER_KEY; set => Run.NET_CLIENT_HEADER_KEY = value; }

    /// <summary>The URL prefix of the game server's HTTP calls; empty when the run has no game server.</summary>
    public static string GAME_SERVER_URL { get => Run.GAME_SERVER_URL; set => Run.GAME_SERVER_URL = value; }

    /// <summary>The base URLs that serve <see cref="GAME_SERVER_URL"/>, for the endpoint group; address scoring picks among them.</summary>
    public static string[] GAME_SERVER_ADDRESSES { get => Run.GAME_SERVER_ADDRESSES; set => Run.GAME_SERVER_ADDRESSES = value; }

    /// <summary>The game server's "udp://host:port/" URL; empty when none.</summary>
    public static string GAME_SERVER_UDP_URL { get => Run.GAME_SERVER_UDP_URL; set => Run.GAME_SERVER_UDP_URL = value; }

    /// <summary>The client identity string sent with the version check; every value is asked for afresh.</summary>
    public static string GenerateClientHeader(string versionStr)
    {
        var platform = PlatformInterface.Instance;
        return string.Format(CultureInfo.InvariantCulture, ClientHeaderPattern,
            platform.GetChannel(),
            versionStr,
            "abroad",
            platform.GetOSName(),
            platform.GetDeviceModel(),
            "stock",
            platform.GetOSVersion(),
            platform.GetCountry(),
            platform.GetMCC() + platform.GetMNC(),
            platform.GetCurrentLanguage());
    }

    /// <summary>True for the channels of the version sold abroad, 60 and 61.</summary>
    public static bool IsAbroadVersion() => PlatformInterface.Instance.GetChannel() is 60 or 61;

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public string CLIENT_VERSION = "1.12.0";
        public bool IS_TEST_MODE = false;
        public bool IS_LOG_ENABLED = false;
        public string NET_CLIENT_HEADER_KEY = "Tolvi-Client";
        public string GAME_SERVER_URL = "";
        public string[] GAME_SERVER_ADDRESSES = [];
        public string GAME_SERVER_UDP_URL = "";
    }
}
