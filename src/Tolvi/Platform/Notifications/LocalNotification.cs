namespace Tolvi.Platform.Notifications;

/// <summary>One local notification, filled in before it is scheduled.</summary>
public sealed class LocalNotification
{
    public string Title { get; set; } = "";

    public string Body { get; set; } = "";

    public DateTime DeliveryTime { get; set; }

    public string LargeIcon { get; set; } = "";

    public string SmallIcon { get; set; } = "";

    public bool AutoCancel { get; set; }

    public string ChannelId { get; set; } = "";
}
