using System.Collections;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;

namespace Tolvi.Platform.Notifications;

/// <summary>
/// Local notifications for the scripts, on the default and the news channel. Its operations never
/// raise: the component's errors are logged (a player's missing reminder should leave a trace).
/// </summary>
public sealed class NotificationManager : Behaviour
{
    public const string DefaultChannelId = "Tolvi";
    public const string NewsChannelId = "fcm_push";


    /// <summary>Attaches the platform's component to the manager's scene object (build setting "Notifications.Sdk").</summary>
    internal static Func<SceneObject, INotificationComponent> ComponentFactory { get => Run.ComponentFactory; set => Run.ComponentFactory = value; }

    public INotificationComponent notificationManager { get; private set; } = null!;

    public static NotificationManager Instance
    {
        get
        {
            // Kept per run: a new run (a test) starts its own services.
            if (Run.Instance is { IsAlive: true })
                return Run.Instance;
            var go = new SceneObject("NotificationManager");
            SceneManager.DontDestroyOnLoad(go);
            var manager = go.AddComponent<NotificationManager>();
            Run.Instance = manager;
            manager.notificationManager = ComponentFactory(go);
            manager.Init();
            return manager;
        }
    }

    public void Init() => Guard("Init", () =>
    {
        notificationManager.RegisterChannel(new NotificationChannel(DefaultChannelId, "Default", "Generic notifications",
            true, false, true, false, NotificationStyle.Popup, NotificationPrivacy.Public, null));
        notificationManager.RegisterChannel(new NotificationChannel(NewsChannelId, "News", "News and promotions notifications",
            true, false, true, false, NotificationStyle.Popup, NotificationPrivacy.Public, null));
    });

    public void ScheduleNotifi(string title, string content, int seconds) => Guard("ScheduleNotifi", () =>
    {
        var delivery = DateTime.Now.AddSeconds(seconds);
        Log.Info("[NotificationManager]CS ScheduleNotifi " + delivery.ToString("yyyy-MM-dd HH:mm:ss"));
        if (notificationManager.CreateNotification() is not { } notification)
            return;
        notification.Title = title;
        notification.Body = content;
        notification.DeliveryTime = delivery;
        notification.LargeIcon = "notification";
        notification.SmallIcon = "small";
        notification.AutoCancel = false;
        Log.Info("[NotificationManager]CS ScheduleNotification");
        notificationManager.ScheduleNotification(notification);
        Log.Info("[NotificationManager]CS ScheduleNotification Completed.");
    });

    public void CancelAllNotifi() => Guard("CancelAllNotifi", () =>
    {
        notificationManager.CancelAllNotifications();
        notificationManager.DismissAllNotifications();
    });

    /// <summary>Waits one frame and ends; the callback is not called (no platform here asks the player).</summary>
    public void RequestAuthorization(Action<string> callback) => StartRoutine(OneFrame());

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    private static void Guard(string operation, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            Log.Warning($"[NotificationManager] {operation} failed: {e.Message}");
        }
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public Func<SceneObject, INotificationComponent> ComponentFactory = go => go.AddComponent<DesktopNotificationComponent>();
        public NotificationManager? Instance;
    }
}
