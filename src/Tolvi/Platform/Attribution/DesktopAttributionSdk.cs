using System.Globalization;
using Tolvi.Engine.Diagnostics;
using Tolvi.Startup;

namespace Tolvi.Platform.Attribution;

/// <summary>
/// The desktop's attribution SDK: there is no attribution service to report to, so it records each
/// launch in "attribution-desktop.log" under the writable directory. The app secret is recorded only
/// by its id, never by its numbers.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    /// <summary>The record's file name in the writable directory.</summary>
    public const string RecordFileName = "attribution-desktop.log";

    /// <summary>The configuration of the last launch; null before the first.</summary>
    public AttributionConfig? Launched { get; private set; }

    public void Start(AttributionConfig config)
    {
        Launched = config;
        var secret = config.Secret is { } s ? s.SecretId.ToString(CultureInfo.InvariantCulture) : "none";
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} Start appToken={config.AppToken} environment={config.Environment} logLevel={config.LogLevel} deferredDeeplink={config.LaunchDeferredDeeplink} secretId={secret}\n");
        try
        {
            File.AppendAllText(PathHelper.GetWritablePath() + RecordFileName, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DesktopAttributionSdk] cannot write {RecordFileName}: {e.Message}");
        }
    }
}
