namespace Tolvi.Platform.Notifications;

/// <summary>A notification waiting for its time, as the desktop keeps it (the time in UTC).</summary>
public sealed record ScheduledNotification(string Title, string Body, DateTime DeliveryUtc, string ChannelId);
