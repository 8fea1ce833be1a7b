using System.Globalization;
using Tolvi.Engine.Core;
using Tolvi.Engine.Text;

namespace Tolvi.MapEditor;

/// <summary>A map tile with its code; its label shows the level (code ÷ 10) and/or its position.</summary>
public sealed class METile : Behaviour
{
    public int TileCode;

    public bool bShowLevel = true;

    public bool bShowTilePos = true;

    /// <summary>The tile's position; the one on the same scene object unless set.</summary>
    public MEObject? m_meObjectComponent;

    /// <summary>The label; the first text-mesh text below the tile unless set.</summary>
    public TextMeshText? m_textMesh;

    /// <summary>Sets <see cref="TileCode"/>.</summary>
    public void Init(int tileCode) => TileCode = tileCode;

    /// <summary>The label's text. Positions show one less than the stored coordinates, as the maps number them.</summary>
    public string LabelText()
    {
        var pos = EngineObject.Exists(m_meObjectComponent) ? m_meObjectComponent!.TilePos : default;
        var level = TileCode / 10;
        if (bShowTilePos)
            return bShowLevel && TileCode > 0
                ? string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", level, pos.X - 1, pos.Y - 1)
                : string.Format(CultureInfo.InvariantCulture, "{0},{1}", pos.X - 1, pos.Y - 1);
        return bShowLevel && TileCode > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}", level) : "";
    }

    protected override void Awake()
    {
        m_meObjectComponent ??= GetComponent<MEObject>();
        m_textMesh ??= GetComponentInChildren<TextMeshText>(includeInactive: true);
    }

    protected override void Update()
    {
        if (EngineObject.Exists(m_textMesh))
            m_textMesh!.Text = LabelText();
    }
}
