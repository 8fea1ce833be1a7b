using Tolvi.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tweening;
using Tolvi.Engine.UI;
using Tolvi.Startup;

namespace Tolvi.UI;

/// <summary>
/// A slot that shows a game element's picture: found by the element's picture name (a "_pr" name
/// without its own entry falls back to the name without it), loaded from content, then offset and
/// sized by the picture's display settings relative to the slot's size.
/// </summary>
public sealed class ElementInUI : Behaviour
{
    public const float ELEMENT_BASE_SIZE = 100;

    public const float ELEMENT_BASE_SCALE = 0.7f;

    public Image? content;

    public ElementUIConfigList? ElementConfigList;

    public ResConfigList? ImageConfigList;

    public ElementNameMapConfigList? ElementNameMapConfigList;

    public bool UseConfigScaleAll;

    public ElementUIConfig? m_config;

    /// <summary>Starts showing the element; <paramref name="complete"/> runs once the picture has arrived or failed to.</summary>
    public void Init(string elementName, bool fadeIn, Action? complete)
    {
        var pictureName = ElementNameMapConfigList?.GetResourceName(elementName) ?? elementName;
        var entry = ImageConfigList?.GetConfig(pictureName);
        if (entry is null && pictureName.EndsWith("_pr", StringComparison.Ordinal))
        {
            pictureName = pictureName[..^3];
            entry = ImageConfigList?.GetConfig(pictureName);
        }
        if (entry is null)
        {
            Log.Error("no config for " + elementName);
            return;
        }
        if (fadeIn && Exists(content))
            content!.Color = new Color(1, 1, 1, 0);
        AddressableLoader.LoadSprite(entry.fileKey, entry.assetReference, sprite =>
        {
            if (sprite is not null)
            {
                if (!Exists(content) || !Exists(SceneObject))
                    return;
                content!.Sprite = sprite;
                // Without display settings the picture keeps the image's own size and position, and
                // the last picture's settings no longer apply to it.
                m_config = ElementConfigList?.GetConfigByName(pictureName);
                UpdateShow();
                if (fadeIn)
                    Tweens.Color(content, Color.White, 0.1f);
            }
            else
            {
                AddressableManager.bNeedAllRes = true;
                ExceptionMonitor.OpenForceRestartWindow("force_download_desc");
                Log.Error("ElementInUI assetReference of " + elementName + " load failed!");
            }
            complete?.Invoke();
        });
    }

    /// <summary>Applies the display settings to the content image, scaled by the slot's smaller side over 100.</summary>
    public void UpdateShow()
    {
        if (m_config is null || !Exists(content) || SceneObject.RectTransform is not { } slot)
            return;
        var k = Math.Min(slot.SizeDelta.X, slot.SizeDelta.Y) / ELEMENT_BASE_SIZE;
        var rect = content!.RectTransform;
        rect.AnchoredPosition = m_config.offset * k;
        var size = content.Sprite is { } sprite ? new System.Numerics.Vector2(sprite.Rect.Width, sprite.Rect.Height) : System.Numerics.Vector2.Zero;
        var s = m_config.scale;
        if (!UseConfigScaleAll && s > ELEMENT_BASE_SCALE)
        {
            s = ELEMENT_BASE_SCALE;
            rect.AnchoredPosition = m_config.offset * k * ELEMENT_BASE_SCALE;
        }
        rect.SizeDelta = size * s * k;
    }
}
