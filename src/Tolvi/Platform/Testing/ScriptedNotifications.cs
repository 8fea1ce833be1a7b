using Tolvi.Engine.Core;
using Tolvi.Platform.Notifications;

namespace Tolvi.Platform.Testing;

/// <summary>The notification component of script tests: it keeps what the game schedules, on the game clock, and shows nothing.</summary>
public sealed class ScriptedNotifications : INotificationComponent
{
    private readonly List<(LocalNotification Notification, float DueAt)> _scheduled = [];

    public List<NotificationChannel> Channels { get; } = [];

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

    public LocalNotification? CreateNotification() => new();

    // Due after as many seconds of game time as the delivery time lies ahead of now.
    public void ScheduleNotification(LocalNotification notification) =>
        _scheduled.Add((notification, Time.Now + (float)Math.Max(0, (notification.DeliveryTime - DateTime.Now).TotalSeconds)));

    public void CancelAllNotifications() => _scheduled.Clear();

    public void DismissAllNotifications()
    {
    }

    /// <summary>The titles of the scheduled notifications due now, in the order they were scheduled.</summary>
    public List<string> Due() => [.. _scheduled.Where(s => s.DueAt <= Time.Now).Select(s => s.Notification.Title)];

    /// <summary>The titles of every scheduled notification, due or not.</summary>
    public List<string> Scheduled() => [.. _scheduled.Select(s => s.Notification.Title)];
}
