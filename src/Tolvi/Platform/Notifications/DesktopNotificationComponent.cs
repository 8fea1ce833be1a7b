using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Startup;

namespace Tolvi.Platform.Notifications;

/// <summary>
/// The desktop's local notifications: scheduled ones are kept in "notifications-desktop.json" in the
/// writable directory, so they survive a restart, and each is shown as a <see cref="NotificationToast"/>
/// in the window once it is due (at the next start, when the game was not running then).
/// </summary>
public sealed class DesktopNotificationComponent : Behaviour, INotificationComponent
{
    public const string StoreFileName = "notifications-desktop.json";

    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private float _sinceCheck;

    public static string StorePath => PathHelper.GetWritablePath() + StoreFileName;

    public IReadOnlyDictionary<string, NotificationChannel> Channels => _channels;

    public void RegisterChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    public LocalNotification? CreateNotification() => new() { ChannelId = NotificationManager.DefaultChannelId };

    public void ScheduleNotification(LocalNotification notification) =>
        Store([.. Scheduled(), new ScheduledNotification(notification.Title, notification.Body, notification.DeliveryTime.ToUniversalTime(), notification.ChannelId)]);

    public void CancelAllNotifications() => Store([]);

    public void DismissAllNotifications()
    {
        foreach (var toast in SceneManager.FindObjectsOfType<NotificationToast>())
            EngineObject.Destroy(toast.SceneObject);
    }

    /// <summary>The notifications waiting for their time.</summary>
    public static List<ScheduledNotification> Scheduled() => StandInFiles.Read(StorePath, NotificationJson.Default.ListScheduledNotification, []);

    protected override void Update()
    {
        _sinceCheck += Time.UnscaledDeltaTime;
        if (_sinceCheck < 0.25f)
            return;
        _sinceCheck = 0;
        var scheduled = Scheduled();
        var now = DateTime.UtcNow;
        var due = scheduled.Where(n => n.DeliveryUtc <= now).ToList();
        if (due.Count == 0)
            return;
        try
        {
            Store([.. scheduled.Except(due)]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[DesktopNotifications] cannot update {StoreFileName}: {e.Message}");
            return;
        }
        foreach (var notification in due)
        {
            Log.Info($"[DesktopNotifications] showing '{notification.Title}'");
            NotificationToast.Show(notification);
        }
    }

    private static void Store(List<ScheduledNotification> notifications) =>
        StandInFiles.Write(StorePath, notifications, NotificationJson.Default.ListScheduledNotification);
}
