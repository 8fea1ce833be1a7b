namespace Tolvi.Platform.Notifications;

/// <summary>How notifications of one channel are shown.</summary>
public sealed record NotificationChannel(
    string Id, string Name, string Description, bool ShowsBadge, bool ShowsLights, bool Vibrates, bool HighPriority,
    NotificationStyle Style, NotificationPrivacy Privacy, int[]? VibrationPattern);
