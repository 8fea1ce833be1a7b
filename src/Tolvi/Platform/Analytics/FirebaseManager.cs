using Tolvi.Engine.Core;

namespace Tolvi.Platform.Analytics;

/// <summary>
/// Analytics events, user properties and crash-report breadcrumbs. The base does nothing;
/// <see cref="Instance"/> is the Android variant on a phone and the desktop's record elsewhere.
/// </summary>
public class FirebaseManager
{

    public static FirebaseManager Instance => Run.Instance ??= OperatingSystem.IsAndroid() ? new FirebaseManagerAndroid() : new FirebaseManagerDesktop();

    public virtual void SetUserId(string uid)
    {
    }

    public virtual void SetUserProperty(string key, string value)
    {
    }

    public virtual void LogLevelUpEvent(int newLevel)
    {
    }

    public virtual void LogEvent(string evt, string jsonData)
    {
    }

    public virtual void CrashlyticsLog(string message)
    {
    }

    public virtual void CrashlyticsSetKeyValue(string key, string value)
    {
    }

    /// <summary>Puts another variant in place (tests); null makes the next access create the platform's own.</summary>
    internal static void Replace(FirebaseManager? instance) => Run.Instance = instance;

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public FirebaseManager? Instance;
    }
}
