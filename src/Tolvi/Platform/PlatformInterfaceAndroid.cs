/*
 * Answers platform questions on Android through static methods of a Java class. The constructor
 * looks that class up once and the overrides reuse it, but no answer is cached, so each call
 * crosses the bridge again. Questions without an override here, such as GetChannel and
 * GetPackageName, keep the base class's answers.
 */
using Tolvi.Platform.Java;

namespace Tolvi.Platform;

/// <summary>Asks the application's Java class "tolvi.Platform" by method name; errors of the bridge reach the caller.</summary>
public class PlatformInterfaceAndroid : PlatformInterface
{
    private readonly JavaClass androidUtilClass;
    private readonly object? androidActivity;

    public PlatformInterfaceAndroid()
    {
        // Runs when PlatformInterface.Instance is first read on Android, so a failed class lookup
        // surfaces at that access.
        androidActivity = JavaBridge.FindClass(JavaBridge.PlayerClass).GetStatic("currentActivity");
        androidUtilClass = JavaBridge.FindClass("tolvi.Platform");
    }

    /// <summary>The activity taken at construction; kept for the Java layer, not used further.</summary>
    public object? Activity => androidActivity;

    /// <summary>
    /// The Java method name is a plain string here and in the overrides below: renaming it on one
    /// side still compiles and shows only when the call is made.
    /// </summary>
    public override string GetLocale() => androidUtilClass.CallStatic<string>("getLocale");

    public override string GetCountry() => androidUtilClass.CallStatic<string>("getCountry");

    public override string GetMCC() => androidUtilClass.CallStatic<string>("getMCC");

    public override string GetMNC() => androidUtilClass.CallStatic<string>("getMNC");

    /// <summary>
    /// A constant, so it needs no call over the bridge.
    /// </summary>
    public override string GetOSName() => "Android";

    public override string GetOSVersion() => androidUtilClass.CallStatic<string>("getOSVersion");

    public override string GetAdvertisingIdentifier() => androidUtilClass.CallStatic<string>("getGoogleAdid");

    public override string GetMacAddress() => androidUtilClass.CallStatic<string>("getMA");

    public override bool HasNotch() => androidUtilClass.CallStatic<bool>("hasNotch");

    public override string GetCurrentLanguage() => androidUtilClass.CallStatic<string>("getLanguage");

    public override string GetFcmToken() => androidUtilClass.CallStatic<string>("getFcmToken");

    public override void OpenAppSettings() => androidUtilClass.CallStatic("openAppSettings");
}
