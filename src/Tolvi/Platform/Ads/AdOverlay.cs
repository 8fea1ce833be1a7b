using System.Globalization;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Platform.Ads;

/// <summary>
/// The desktop's rewarded video: an overlay over the game with a countdown and a close button.
/// Closing before the end closes without reward; at the end the video reports its reward and waits
/// to be closed. While the application is paused the countdown stands still.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const string ObjectName = "AdOverlay";
    private const int SortingOrder = 31000;

    private DesktopAdSdk _sdk = null!;
    private UIText _countdown = null!;
    private UIText _closeCaption = null!;
    private float _remaining;
    private bool _ended;

    public bool Paused { get; private set; }

    /// <summary>Whole seconds left of the video, rounded up.</summary>
    public int SecondsLeft => (int)Math.Ceiling(_remaining);

    public bool Ended => _ended;

    /// <summary>The close button (also before the end, which forfeits the reward).</summary>
    public Button CloseButton { get; private set; } = null!;

    internal static AdOverlay Open(DesktopAdSdk sdk, int seconds)
    {
        var root = StandInUi.Root(ObjectName, SortingOrder);
        var overlay = root.AddComponent<AdOverlay>();
        overlay._sdk = sdk;
        overlay._remaining = Math.Max(0, seconds);
        overlay.Build();
        return overlay;
    }

    internal void SetPaused(bool paused)
    {
        Paused = paused;
        Refresh();
    }

    private void Build()
    {
        StandInUi.Shade(Transform, 0.92f);
        var screen = StandInUi.Box("Video", Transform, new Color(0.1f, 0.12f, 0.2f, 1), 480, 300, 120);
        StandInUi.Label(screen.Transform, "Title", StandInUi.Text("ads_video_title"), 30, FontStyle.Bold, 60, Color.White);
        var ad = StandInUi.ButtonAt(screen.Transform, "Advert", StandInUi.Text("ads_video_advert"), 40, 0, 360, new Color(0.85f, 0.5f, 0.2f, 1));
        ad.OnClick.AddListener(_sdk.Clicked);
        _countdown = StandInUi.LabelAt(Transform, "Countdown", "", 300, 26, Color.White);
        CloseButton = StandInUi.ButtonAt(Transform, "Close", StandInUi.Text("ads_video_close"), 200);
        _closeCaption = CloseButton.GetComponentInChildren<UIText>()!;
        CloseButton.OnClick.AddListener(Close);
        Refresh();
    }

    protected override void Update()
    {
        if (_ended || Paused)
            return;
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0)
        {
            _remaining = 0;
            _ended = true;
            _sdk.Ended();
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_countdown is null)
            return;
        _countdown.Text = _ended ? StandInUi.Text("ads_video_reward_earned")
            : Paused ? StandInUi.Text("ads_video_paused")
            : StandInUi.Text("ads_video_countdown", SecondsLeft.ToString(CultureInfo.InvariantCulture));
        _closeCaption.Text = StandInUi.Text(_ended ? "ads_video_close" : "ads_video_skip");
    }

    private void Close()
    {
        EngineObject.Destroy(SceneObject);
        _sdk.Closed();
    }
}
