/*
 * Names two notification styles; None is zero, so an unset value reads as None.
 */
namespace Tolvi.Platform.Notifications;

public enum NotificationStyle
{
    None,
    Popup,
}
