using Tolvi.Content.Format.Settings;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.GameServer;
using Tolvi.Startup;

namespace Tolvi.Desktop.GameServer;

/// <summary>
/// The game server of one desktop run: the one the build settings name, else one started in this
/// process on free loopback ports, so that one command runs the whole game. Either way the scripts
/// find its addresses in the build configuration. The in-process server keeps its data beside the
/// writable directory, never in it: the scripts reach every file there, and the server's accounts
/// are not theirs to change.
/// </summary>
internal sealed class GameServerService : IDisposable
{
    public const string CatalogueFile = "game-server.json";

    private readonly GameServerHost? _local;

    private GameServerService(GameServerHost? local) => _local = local;

    /// <summary>The in-process server, when this run started one.</summary>
    public GameServerHost? Local => _local;

    /// <param name="contentSource">The content source folder, whose catalogue file says what the server pays out.</param>
    public static GameServerService Start(BuildSettings settings, string contentSource)
    {
        if (settings.GetStringArray(BuildConfiguration.GameServerAddressesSetting, []).Length > 0)
        {
            BuildConfiguration.ApplyGameServer(settings, null, null);
            return new GameServerService(null);
        }
        var catalogue = Path.Combine(contentSource, CatalogueFile);
        if (!File.Exists(catalogue))
        {
            Log.Warning($"[Desktop] No game server: {BuildConfiguration.GameServerAddressesSetting} is empty and {catalogue} is missing; the game plays offline");
            BuildConfiguration.ApplyGameServer(settings, null, null);
            return new GameServerService(null);
        }
        var writable = Application.WritableDirectory;
        var database = settings.GetString(BuildConfiguration.GameServerDatabaseSetting, "game-server.db");
        var options = new GameServerOptions(
            MoveOldData(Path.Combine(writable, database), Path.Combine(DataFolder(writable), database)),
            Path.Combine(writable, settings.GetString(BuildConfiguration.GameServerReceiptKeySetting, "billing-simulator-public.pem")),
            GameCatalogue.Load(catalogue));
        var local = GameServerHost.StartAsync(options).GetAwaiter().GetResult();
        Log.Info($"[Desktop] Game server at {local.BaseUrl} and {local.UdpUrl}");
        BuildConfiguration.ApplyGameServer(settings, local.BaseUrl, local.UdpUrl);
        return new GameServerService(local);
    }

    /// <summary>The in-process server's data folder for <paramref name="writable"/>: beside it, named after it.</summary>
    public static string DataFolder(string writable) => PathHelper.HostDataFolder(writable);

    /// <summary>Earlier versions kept the data in the writable directory: it moves once, with its journal files, to where it lives now.</summary>
    private static string MoveOldData(string old, string current)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(current)!);
        if (!File.Exists(old) || File.Exists(current))
            return current;
        foreach (var suffix in (string[])["-journal", "-wal", "-shm", ""])
        {
            if (File.Exists(old + suffix))
                File.Move(old + suffix, current + suffix);
        }
        Log.Info($"[Desktop] Game server data moved from {old} to {current}");
        return current;
    }

    public void Dispose() => _local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
