using System.Collections;
using Tolvi.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;
using Tolvi.Text;

namespace Tolvi.Startup;

/// <summary>Shows the title logo of the current language once the language is settled.</summary>
public sealed class LoadingBackground : Behaviour
{
    [Authored]
    private Image? m_title = null;

    protected override void Start() => StartRoutine(ShowTitle());

    private IEnumerator ShowTitle()
    {
        while (LocalizationModel.Instance is not { Isloaded: true })
            yield return null;
        if (LocalizationModel.Instance.GetTitleLogo() is not { } logo)
            yield break;
        AddressableLoader.LoadSprite(logo.fileKey, logo.assetReference, sprite =>
        {
            if (sprite is null || !IsAlive || !EngineObject.Exists(m_title))
                return;
            m_title!.Sprite = sprite;
            // The image waits see-through until it has a logo to show.
            m_title.Color = m_title.Color with { A = 1f };
            m_title.SetNativeSize();
        });
    }
}
