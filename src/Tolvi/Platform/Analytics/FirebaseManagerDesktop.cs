using System.Text.Json.Nodes;
using Tolvi.Engine.Diagnostics;
using Tolvi.Startup;

namespace Tolvi.Platform.Analytics;

/// <summary>
/// The desktop's analytics and crash reports: every call becomes one JSON line in "analytics-desktop.jsonl"
/// under the writable directory (time, kind and the call's values), for a tester to read.
/// </summary>
public sealed class FirebaseManagerDesktop : FirebaseManager
{
    public const string RecordFileName = "analytics-desktop.jsonl";

    private static readonly Lock RecordGate = new();

    public override void SetUserId(string uid) => Record("setUserId", ("uid", uid));

    public override void SetUserProperty(string key, string value) => Record("setUserProperty", ("key", key), ("value", value));

    public override void LogLevelUpEvent(int newLevel) => Record("logLevelUpEvent", ("level", (long)newLevel));

    public override void LogEvent(string evt, string jsonData) => Record("logEvent", ("event", evt), ("data", jsonData));

    public override void CrashlyticsLog(string message) => Record("crashlyticsLog", ("message", message));

    public override void CrashlyticsSetKeyValue(string key, string value) => Record("crashlyticsSetKeyValue", ("key", key), ("value", value));

    /// <summary>Appends one line; the Java stand-in of "tolvi.FirebaseUtil" records through here too.</summary>
    internal static void Record(string kind, params (string Name, JsonNode? Value)[] values)
    {
        var line = new JsonObject { ["time"] = DateTime.UtcNow.ToString("O"), ["kind"] = kind };
        foreach (var (name, value) in values)
            line[name] = value;
        try
        {
            lock (RecordGate)
                File.AppendAllText(PathHelper.GetWritablePath() + RecordFileName, line.ToJsonString() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[FirebaseManagerDesktop] cannot write {RecordFileName}: {e.Message}");
        }
    }
}
