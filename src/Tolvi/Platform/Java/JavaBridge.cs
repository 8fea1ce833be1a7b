using Tolvi.Platform.Purchase;

namespace Tolvi.Platform.Java;

/// <summary>
/// Finds the application's Java classes by name. On the desktop the classes are C# stand-ins
/// registered here; a class that was never registered fails as a missing Java class would.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's player class, whose static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "tolvi.EnginePlayer";

    private static readonly Dictionary<string, JavaClass> Classes = new(StringComparer.Ordinal);

    /// <summary>The billing client's stand-in, the desktop's billing simulator.</summary>
    internal static BillingClientStandIn BillingClient { get; } = new();

    static JavaBridge()
    {
        Register(new EnginePlayerStandIn());
        Register(new PlatformStandIn());
        Register(new FirebaseUtilStandIn());
        Register(BillingClient);
    }

    public static void Register(JavaClass javaClass) => Classes[javaClass.Name] = javaClass;

    public static JavaClass FindClass(string name) =>
        Classes.TryGetValue(name, out var found) ? found : throw new JavaException($"ClassNotFoundException: {name}");
}
