/*
 * Names three privacy levels for a notification; Private is zero, so an unset value reads as
 * Private.
 */
namespace Tolvi.Platform.Notifications;

public enum NotificationPrivacy
{
    Private,
    Public,
    Secret,
}
