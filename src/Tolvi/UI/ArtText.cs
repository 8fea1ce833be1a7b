using Tolvi.Engine.Core;
using Tolvi.Engine.Text;

namespace Tolvi.UI;

/// <summary>A decorative text of two warped widgets, a shadow and the content, that always show the same text.</summary>
public sealed class ArtText : Behaviour
{
    public TextMeshText? m_shadowText;

    public TextMeshText? m_contentText;

    public WarpText? m_shadowWarpText;

    public WarpText? m_contentWarpText;

    /// <summary>Sets both texts and warps both at once, so they never show different texts.</summary>
    public void SetText(string text)
    {
        if (Exists(m_shadowText))
            m_shadowText!.Text = text;
        if (Exists(m_contentText))
            m_contentText!.Text = text;
        if (Exists(m_shadowWarpText))
            m_shadowWarpText!.UpdateShow();
        if (Exists(m_contentWarpText))
            m_contentWarpText!.UpdateShow();
    }
}
