using Tolvi.Engine.Core;
using Tolvi.Engine.Text;

namespace Tolvi.MapEditor;

/// <summary>A fog area's marker with its identifier.</summary>
public sealed class MEFog : Behaviour
{
    public string FogId = "";

    public bool bShowFogId = true;

    /// <summary>The identifier's label; the first text-mesh text below the marker unless set.</summary>
    public TextMeshText? m_textMesh;

    /// <summary>Sets <see cref="FogId"/>.</summary>
    public void Init(string fogId) => FogId = fogId ?? "";

    protected override void Awake() => m_textMesh ??= GetComponentInChildren<TextMeshText>(includeInactive: true);

    protected override void Update()
    {
        if (!EngineObject.Exists(m_textMesh))
            return;
        if (m_textMesh!.SceneObject.ActiveSelf != bShowFogId)
            m_textMesh.SceneObject.SetActive(bShowFogId);
        m_textMesh.Text = FogId;
    }
}
