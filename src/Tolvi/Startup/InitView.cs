using System.Numerics;
using Tolvi.Content;
using Tolvi.Content.Format;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
using Tolvi.Engine.Tweening;
using Tolvi.Engine.UI;
using Tolvi.Text;
using Tolvi.UI;

namespace Tolvi.Startup;

/// <summary>
/// The view of the start-up flow: a progress bar with a status line, and the network-error window
/// (hidden by a scale of 0) with its retry and exit buttons over a dimming mask. It also opens the
/// force-update window. Status texts come from the text table by key.
/// </summary>
public sealed class InitView : Behaviour
{
    /// <summary>Asset key of the force-update window template.</summary>
    public const string ForceUpdateWindowKey = "Assets/UI/Startup/ForceUpdateWindow.template.json";

    /// <summary>Open and close tweens last a sixth of a second.</summary>
    public const float WindowTweenSeconds = 0.16666667f;

    [Authored]
    private UIText? _sliderText = null;

    [Authored]
    private EaseSlider? _slider = null;

    [Authored]
    private SceneObject? _errorWindow = null;

    [Authored]
    private Image? _mask = null;

    [Authored]
    private InitializeManager? _manager = null;

    [Authored]
    private UIText? _errorTitle = null;

    [Authored]
    private UIText? _errorDesc = null;

    [Authored]
    private Button? _retryButton = null;

    [Authored]
    private Button? _exitButton = null;

    /// <summary>Shown only when the player may play with the content in use after an update failed.</summary>
    [Authored]
    private Button? _playButton = null;

    private InitViewState _state;

    /// <summary>Not used by the view.</summary>
    public string AppUrl { get; set; } = "";

    /// <summary>The current stage.</summary>
    public InitViewState State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>The status line's current text.</summary>
    public string StatusText => _sliderText?.Text ?? "";

    protected override void Awake()
    {
        _retryButton?.OnClick.AddListener(OnRetryBtnClick);
        _exitButton?.OnClick.AddListener(OnExitBtnClick);
        _playButton?.OnClick.AddListener(OnPlayBtnClick);
        ShowPlayButton(false);
        UpdateState(InitViewState.Init);
    }

    /// <summary>Stores <paramref name="state"/> and shows its status text; <see cref="InitViewState.Download"/> changes nothing else.</summary>
    public void UpdateState(InitViewState state)
    {
        _state = state;
        switch (state)
        {
            case InitViewState.Init:
                SetStatus(GetText("init_begin"));
                if (EngineObject.Exists(_slider))
                    _slider!.SceneObject.SetActive(true);
                break;
            case InitViewState.CheckVersion:
                SetStatus(GetText("init_check_version"));
                break;
            case InitViewState.CheckUpdate:
                SetStatus(GetText("init_checkupdate"));
                break;
            case InitViewState.Initialize:
                SetStatus(GetText("init_initialize"));
                break;
        }
    }

    /// <summary>
    /// Sets the bar's target to <paramref name="fProgress"/> and the status line to "init_download"
    /// with the downloaded part of the size (the displayed fraction times the size), the size and its unit.
    /// </summary>
    public void UpdateProgress(float fProgress, double flTotalInBytes)
    {
        _slider?.SetValue(fProgress);
        var size = AddressableManager.GetFormatedDownloadSize(flTotalInBytes, out var unit);
        double displayed = _slider?.GetValueForDisplay() ?? 0f;
        SetStatus(GetText("init_download", size * displayed, size, unit));
    }

    /// <summary>True while downloading and the bar still moves towards full.</summary>
    public bool IsStillDownloading() => _state == InitViewState.Download && (_slider?.GetValueForDisplay() ?? 1f) < 1f;

    /// <summary>Scales the error window in and dims the screen behind it.</summary>
    public void OpenNetworkErrorWindow() => OpenErrorWindow(ContentFailureKind.Network);

    /// <summary>
    /// The error window of <see cref="OpenNetworkErrorWindow"/>, titled and described after
    /// <paramref name="cause"/>: a network failure, a storage problem, or damaged content being repaired.
    /// With <paramref name="offerPlay"/> it says that the content the player has is complete and
    /// shows the play button beside retry and exit.
    /// </summary>
    public void OpenErrorWindow(ContentFailureKind cause, bool offerPlay = false)
    {
        var (title, desc) = cause switch
        {
            ContentFailureKind.Storage => ("init_storage_error_title", "init_storage_error_desc"),
            ContentFailureKind.Damaged => ("init_content_damaged_title", "init_content_damaged_desc"),
            _ => ("init_network_error_title", "init_network_error_desc"),
        };
        OpenErrorWindow(title, offerPlay ? "init_play_with_content_desc" : desc);
        ShowPlayButton(offerPlay);
    }

    /// <summary>True while the error window offers to play with the content in use.</summary>
    public bool OffersPlay => EngineObject.Exists(_playButton) && _playButton!.SceneObject.ActiveSelf;

    /// <summary>The error window saying that another copy of the game uses the same data folder.</summary>
    public void OpenAlreadyRunningWindow() => OpenErrorWindow("init_already_running_title", "init_already_running_desc");

    private void OpenErrorWindow(string title, string desc)
    {
        // What the player was told belongs in the log beside the cause logged before it.
        Log.Info($"[InitView] error window: \"{GetText(title)}\" ({desc})");
        if (EngineObject.Exists(_errorTitle))
            _errorTitle!.Text = GetText(title);
        if (EngineObject.Exists(_errorDesc))
            _errorDesc!.Text = GetText(desc);
        if (EngineObject.Exists(_errorWindow))
        {
            Tweens.Kill(_errorWindow!.Transform);
            Tweens.Scale(_errorWindow.Transform, Vector3.One, WindowTweenSeconds);
        }
        FadeMask(0.7f);
    }

    /// <summary>Places the force-update window template under the "Canvas" object (or at the root without one).</summary>
    public void OpenForceUpdateWindow()
    {
        var canvas = SceneManager.Find("Canvas");
        AddressableLoader.LoadTemplate(ForceUpdateWindowKey, null, canvas?.Transform, Vector3.Zero, Quaternion.Identity, null);
    }

    /// <summary>Hides the error window at once, lifts the dimming and starts the version check again.</summary>
    public void OnRetryBtnClick()
    {
        CloseErrorWindow();
        if (EngineObject.Exists(_manager))
            _manager!.StartRoutine(_manager.CheckVersion());
    }

    /// <summary>Hides the error window and starts the game on the content in use.</summary>
    public void OnPlayBtnClick()
    {
        CloseErrorWindow();
        if (EngineObject.Exists(_manager))
            _manager!.PlayWithContentInUse();
    }

    /// <summary>Quits the application.</summary>
    public void OnExitBtnClick() => ApplicationManager.Instance?.Exit();

    private void CloseErrorWindow()
    {
        if (EngineObject.Exists(_errorWindow))
        {
            Tweens.Kill(_errorWindow!.Transform);
            _errorWindow.Transform.LocalScale = Vector3.Zero;
        }
        FadeMask(0f);
        ShowPlayButton(false);
    }

    private void ShowPlayButton(bool shown)
    {
        if (EngineObject.Exists(_playButton))
            _playButton!.SceneObject.SetActive(shown);
    }

    private void FadeMask(float alpha)
    {
        if (!EngineObject.Exists(_mask))
            return;
        Tweens.Kill(_mask!);
        Tweens.Color(_mask!, new Color(0f, 0f, 0f, alpha), WindowTweenSeconds);
    }

    private void SetStatus(string text)
    {
        if (EngineObject.Exists(_sliderText))
            _sliderText!.Text = text;
    }

    private static string GetText(string key, params object?[] arguments) =>
        EngineObject.Exists(GameTextModel.Instance) ? GameTextModel.Instance!.GetText(key, arguments) : key;
}
