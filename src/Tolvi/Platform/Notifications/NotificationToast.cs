/*
 * Builds a self-removing desktop toast from a scheduled notification. Show creates a separate root
 * canvas for each call, copies the texts to the component and lays out the box; Update then counts
 * the time down and destroys the root object. No reference to an earlier toast is kept, so two
 * shown close together lie at the same place.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;

namespace Tolvi.Platform.Notifications;

/// <summary>A notification shown on the desktop: a box at the top of the window with its title and body, gone after a few seconds.</summary>
public sealed class NotificationToast : Behaviour
{
    public const string ObjectName = "NotificationToast";
    private const int SortingOrder = 32000;
    private const float ShownSeconds = 4;

    private float _left = ShownSeconds;

    public string Title { get; private set; } = "";

    public string Body { get; private set; } = "";

    internal static NotificationToast Show(ScheduledNotification notification)
    {
        var root = StandInUi.Root(ObjectName, SortingOrder);
        var toast = root.AddComponent<NotificationToast>();
        toast.Title = notification.Title;
        toast.Body = notification.Body;
        var box = StandInUi.Box("Box", root.Transform, new Color(0.15f, 0.17f, 0.22f, 0.95f), 500, 130, 380);
        // Label returns the lower edge of its text, so a title that wraps pushes the body down. A
        // one-line title takes at least 24 × 1.2 = 28.8, so the body starts at 16 + 28.8 + 6 =
        // 50.8 or lower.
        var y = StandInUi.Label(box.Transform, "Title", notification.Title, 24, FontStyle.Bold, 16, Color.White) + 6;
        StandInUi.Label(box.Transform, "Body", notification.Body, 20, FontStyle.Normal, y, new Color(0.85f, 0.87f, 0.9f, 1));
        return toast;
    }

    protected override void Update()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0)
            EngineObject.Destroy(SceneObject);
    }
}
