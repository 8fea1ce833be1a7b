using Tolvi.Engine.Core;
using Tolvi.Platform.Ads;
using Tolvi.Platform.Java;
using Tolvi.Platform.Login;
using Tolvi.Platform.Notifications;
using Tolvi.Platform.Purchase;

namespace Tolvi.Platform.Testing;

/// <summary>
/// The platform services of a script test run (<c>tolvi-content test</c>): scripted doubles in place
/// of the desktop stand-ins, whose outcomes the tests set, and frames that the tests run so that the
/// services' reports reach their handlers. One per engine runtime.
/// </summary>
public sealed class ScriptTestServices
{
    /// <summary>Seconds one frame of <see cref="Frames"/> counts, as a 60 fps run.</summary>
    public const float FrameSeconds = 1f / 60;

    public ScriptedAdSdk Ads { get; } = new();

    public ScriptedLoginSdk Login { get; } = new();

    public ScriptedBillingClient Billing { get; } = new();

    public ScriptedNotifications Notifications { get; } = new();

    /// <summary>This run's services, installed on first use.</summary>
    public static ScriptTestServices Current => EngineRuntime.Current.Service<ScriptTestServices>();

    /// <summary>Makes the doubles the services of this run, before any script reaches them.</summary>
    public static ScriptTestServices Install()
    {
        var services = Current;
        AdManager.Sdk = services.Ads;
        FacebookManager.Sdk = services.Login;
        PurchaseClient.Use(null);
        JavaBridge.BillingClient.Use(services.Billing);
        NotificationManager.ComponentFactory = _ => services.Notifications;
        return services;
    }

    /// <summary>Runs <paramref name="count"/> frames of game time: reports reach their handlers, tweens and timers advance.</summary>
    public static void Frames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var runtime = EngineRuntime.Current;
        for (var i = 0; i < count; i++)
            runtime.Step(FrameSeconds);
    }
}
