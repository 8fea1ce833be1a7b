namespace Tolvi.Platform.Notifications;

/// <summary>What the notification manager needs of the platform's local-notification component.</summary>
public interface INotificationComponent
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>A new notification to fill in; null when the platform cannot make one.</summary>
    LocalNotification? CreateNotification();

    void ScheduleNotification(LocalNotification notification);

    void CancelAllNotifications();

    void DismissAllNotifications();
}
