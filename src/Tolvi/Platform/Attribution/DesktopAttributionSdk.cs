using System.Globalization;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Startup;

namespace Tolvi.Platform.Attribution;

/// <summary>
/// The desktop's attribution SDK: there is no attribution service to report to, so it records each
/// launch and every tracked event with its callback parameters in "attribution-desktop.log" under the
/// writable directory. Its attribution is the organic one, its device identifier one made per install. The app secret is recorded only
/// by its id, never by its numbers.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    /// <summary>The record's file name in the writable directory.</summary>
    public const string RecordFileName = "attribution-desktop.log";

    /// <summary>The configuration of the last launch; null before the first.</summary>
    public AttributionConfig? Launched { get; private set; }

    /// <summary>The preferences key of the device identifier made for this install.</summary>
    public const string AdidKey = "attribution_desktop_adid";

    private static readonly Lock RecordGate = new();

    public AttributionData? Attribution => Launched is null ? null : new AttributionData("Organic", "Organic");

    public string? Adid
    {
        get
        {
            if (Launched is null)
                return null;
            if (Preferences.GetString(AdidKey, "") is { Length: > 0 } known)
                return known;
            var made = Guid.NewGuid().ToString("N");
            Preferences.SetString(AdidKey, made);
            return made;
        }
    }

    public void Start(AttributionConfig config)
    {
        Launched = config;
        var secret = config.Secret is { } s ? s.SecretId.ToString(CultureInfo.InvariantCulture) : "none";
        Record($"Start appToken={config.AppToken} environment={config.Environment} logLevel={config.LogLevel} deferredDeeplink={config.LaunchDeferredDeeplink} secretId={secret}");
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        var parameters = string.Join(" ", attributionEvent.CallbackParameters.Select(p => $"{p.Key}={p.Value}"));
        Record($"TrackEvent {attributionEvent.Token} {parameters}".TrimEnd());
    }

    private static void Record(string text)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {text}\n");
        try
        {
            lock (RecordGate)
                File.AppendAllText(PathHelper.GetWritablePath() + RecordFileName, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DesktopAttributionSdk] cannot write {RecordFileName}: {e.Message}");
        }
    }
}
