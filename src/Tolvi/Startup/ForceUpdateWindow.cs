using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;

namespace Tolvi.Startup;

/// <summary>The window that sends the user to the store page of a newer client; it stays once opened.</summary>
public sealed class ForceUpdateWindow : Behaviour
{
    [Authored]
    private Button? _button = null;

    protected override void Awake() => _button?.OnClick.AddListener(OnButtonClick);

    /// <summary>Opens <see cref="ApplicationManager.AppUrl"/> when there is one.</summary>
    public void OnButtonClick()
    {
        if (ApplicationManager.Instance is { AppUrl.Length: > 0 } manager)
            Application.OpenUrl(manager.AppUrl);
    }
}
