/*
 * Checks scheduled notifications on the desktop component, from scheduling through the toast in
 * the window to cancelling. A schedule call alone is not enough: frames have to be stepped before
 * a due notification becomes a toast. The schedule lives in a store file that outlasts the
 * runtime, so the constructor deletes it after making a new runtime.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Platform.Notifications;

namespace Tolvi.Tests.Platform.Services;

[Collection(EngineRuntimeCollection.Name)]
public sealed class NotificationTests
{
    public NotificationTests()
    {
        TestEnvironment.NewRuntime();
        File.Delete(DesktopNotificationComponent.StorePath);
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            EngineRuntime.Current.Step(0.1f);
    }

    [Fact]
    public void A_due_notification_shows_as_a_toast_and_a_later_one_survives_a_restart()
    {
        var manager = NotificationManager.Instance;
        var channels = ((DesktopNotificationComponent)manager.notificationManager).Channels;
        Assert.Equal(("Default", "News and promotions notifications"), (channels["Tolvi"].Name, channels["fcm_push"].Description));

        manager.ScheduleNotifi("Now", "at once", 0);
        manager.ScheduleNotifi("Later", "in an hour", 3600);
        // Four frames of 0.1 s give the notification with delay 0 time to appear, far short of the
        // 3600 s of the other.
        Frames(4);
        var toast = Assert.Single(SceneManager.FindObjectsOfType<NotificationToast>());
        Assert.Equal(("Now", "at once"), (toast.Title, toast.Body));

        TestEnvironment.NewRuntime();
        var later = Assert.Single(DesktopNotificationComponent.Scheduled());
        Assert.Equal("Later", later.Title);
        Assert.InRange(later.DeliveryUtc, DateTime.UtcNow.AddSeconds(3590), DateTime.UtcNow.AddSeconds(3610));

        NotificationManager.Instance.CancelAllNotifi();
        Assert.Empty(DesktopNotificationComponent.Scheduled());
    }

    [Fact]
    public void Cancel_all_also_removes_the_shown_ones()
    {
        NotificationManager.Instance.ScheduleNotifi("Now", "at once", 0);
        Frames(4);
        NotificationManager.Instance.CancelAllNotifi();
        // The toasts are searched for one frame later, so removal need not happen inside the
        // cancel call.
        Frames(1);
        Assert.Empty(SceneManager.FindObjectsOfType<NotificationToast>());
    }
}
