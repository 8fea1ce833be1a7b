/*
 * Maps Java method names to lambdas that read their arguments by position and pass them on to
 * FirebaseManagerDesktop.Record, so calls through the bridge land in the desktop's JSON record.
 */
using Tolvi.Platform.Analytics;

namespace Tolvi.Platform.Java;

/// <summary>Stand-in of the Android layer's "tolvi.FirebaseUtil": the same static methods, recorded as the desktop variant records them.</summary>
internal sealed class FirebaseUtilStandIn : JavaClass
{
    public FirebaseUtilStandIn()
        : base(FirebaseManagerAndroid.FirebaseUtilClass)
    {
        Method("setUserId", a => Record("setUserId", ("uid", (string)a[0]!)));
        Method("setUserProperty", a => Record("setUserProperty", ("key", (string)a[0]!), ("value", (string)a[1]!)));
        // Unboxing needs an exact long: a boxed int 7 throws InvalidCastException, which
        // JavaClass.Invoke turns into JavaException.
        Method("logLevelUpEvent", a => Record("logLevelUpEvent", ("level", (long)a[0]!)));
        Method("logEvent", a => Record("logEvent", ("event", (string)a[0]!), ("data", (string)a[1]!)));
        Method("crashlyticsLog", a => Record("crashlyticsLog", ("message", (string)a[0]!)));
        Method("crashlyticsSetKeyValue", a => Record("crashlyticsSetKeyValue", ("key", (string)a[0]!), ("value", (string)a[1]!)));
    }

    /// <summary>
    /// The null result suits only the non-generic CallStatic; CallStatic&lt;T&gt; throws on null.
    /// </summary>
    private static object? Record(string kind, params (string, System.Text.Json.Nodes.JsonNode?)[] values)
    {
        FirebaseManagerDesktop.Record(kind, values);
        return null;
    }
}
