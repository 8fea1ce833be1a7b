/*
 * Forwards analytics calls by method name through JavaBridge, so names and argument order must
 * match what the Java class offers.
 */
using Tolvi.Platform.Java;

namespace Tolvi.Platform.Analytics;

/// <summary>Each call is one static call of the application's Java class "tolvi.FirebaseUtil"; errors of the bridge reach the caller.</summary>
public sealed class FirebaseManagerAndroid : FirebaseManager
{
    public const string FirebaseUtilClass = "tolvi.FirebaseUtil";

    /// <summary>
    /// Looked up during construction: an unregistered class throws JavaException out of
    /// FirebaseManager.Instance, which stays unset and tries again on the next access.
    /// </summary>
    private readonly JavaClass firebaseClass = JavaBridge.FindClass(FirebaseUtilClass);

    public override void SetUserId(string uid) => firebaseClass.CallStatic("setUserId", uid);

    public override void SetUserProperty(string key, string value) => firebaseClass.CallStatic("setUserProperty", key, value);

    public override void LogLevelUpEvent(int newLevel) => firebaseClass.CallStatic("logLevelUpEvent", (long)newLevel);

    public override void LogEvent(string evt, string jsonData) => firebaseClass.CallStatic("logEvent", evt, jsonData);

    public override void CrashlyticsLog(string message) => firebaseClass.CallStatic("crashlyticsLog", message);

    public override void CrashlyticsSetKeyValue(string key, string value) => firebaseClass.CallStatic("crashlyticsSetKeyValue", key, value);
}
