using Tolvi.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.UI;

namespace Tolvi.MapEditor;

/// <summary>A game element placed on the map, with a name label and its picture.</summary>
public sealed class MEElement : Behaviour
{
    public string ElementName = "";

    public bool bShowName = true;

    public bool bShowSprite = true;

    /// <summary>The name label; the first text-mesh text below the element unless set.</summary>
    public TextMeshText? m_textMesh;

    /// <summary>The picture; the first sprite renderer below the element unless set.</summary>
    public SpriteRenderer? m_spriteRenderer;

    /// <summary>Element names to picture names, carried for the scripts, which find the element's picture through it.</summary>
    public ElementNameMapConfigList? ElementNameMapConfigList;

    /// <summary>Picture names to pictures, carried for the scripts with <see cref="ElementNameMapConfigList"/>.</summary>
    public ResConfigList? ImageConfigList;

    /// <summary>Sets <see cref="ElementName"/> and writes it into the label.</summary>
    public void Init(string elementName)
    {
        ElementName = elementName ?? "";
        if (EngineObject.Exists(m_textMesh))
            m_textMesh!.Text = ElementName;
    }

    protected override void Awake()
    {
        m_textMesh ??= GetComponentInChildren<TextMeshText>(includeInactive: true);
        m_spriteRenderer ??= GetComponentInChildren<SpriteRenderer>(includeInactive: true);
    }

    protected override void Update()
    {
        if (EngineObject.Exists(m_textMesh) && m_textMesh!.SceneObject.ActiveSelf != bShowName)
            m_textMesh.SceneObject.SetActive(bShowName);
        if (EngineObject.Exists(m_spriteRenderer))
            m_spriteRenderer!.Enabled = bShowSprite;
    }
}
