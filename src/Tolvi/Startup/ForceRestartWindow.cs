using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
using Tolvi.Text;

namespace Tolvi.Startup;

/// <summary>The window that blocks a game that cannot go on; its button restarts the game within the running process.</summary>
public sealed class ForceRestartWindow : Behaviour
{
    [Authored]
    private UIText? m_descText = null;

    [Authored]
    private Engine.UI.Button? _button = null;

    /// <summary>The description widget.</summary>
    public UIText? DescText => m_descText;

    protected override void Awake() => _button?.OnClick.AddListener(OnButtonClick);

    /// <summary>Shows the text of <paramref name="descKey"/>, or the key itself when there is no text model.</summary>
    public void SetDescText(string descKey)
    {
        if (!EngineObject.Exists(m_descText))
            return;
        m_descText!.Text = EngineObject.Exists(GameTextModel.Instance) ? GameTextModel.Instance!.GetText(descKey) : descKey;
    }

    /// <summary>Restarts the game.</summary>
    public void OnButtonClick() => ApplicationManager.Instance?.Restart();
}
