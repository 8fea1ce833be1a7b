using Tolvi.Engine.Core;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Text;

/// <summary>
/// Fills a text widget with the text of a key and gives it the language's font, style and
/// material. Only the first widget set of <see cref="m_text"/>, <see cref="m_textMesh"/> and
/// <see cref="m_textMesh3D"/> is served. For CJK languages a plain text with its own best fit on is
/// fitted here instead: the largest size between the widget's best-fit bounds whose preferred
/// height fits its rectangle, measured again whenever the text changes.
/// </summary>
public sealed class LocalizationComponent : Behaviour
{
    /// <summary>Character spacing of bold text-mesh texts in the default material.</summary>
    public const float BoldCharacterSpacing = -20f;

    public UIText? m_text;

    public TextMeshUIText? m_textMesh;

    public TextMeshWorldText? m_textMesh3D;

    public TextMaterialType m_textMaterialType = TextMaterialType.Default;

    /// <summary>Apply the language's font, style and material.</summary>
    public bool m_localizeFont = true;

    /// <summary>Text key; empty leaves the text alone.</summary>
    public string? m_key;

    /// <summary>Leave size fitting to the widget's own best fit.</summary>
    public bool m_useWidgetBestFit;

    /// <summary>Format arguments of the text.</summary>
    public string[] m_params = [];

    private bool m_bBestFit;
    private string? m_strText;

    /// <summary>True when this component fits the plain text's size itself.</summary>
    public bool FitsSize => m_bBestFit;

    protected override void Awake()
    {
        var model = LocalizationModel.Instance;
        if (!string.IsNullOrEmpty(m_key))
        {
            var text = GameTextModel.Instance is { IsAlive: true } texts ? texts.GetText(m_key, m_params) : m_key;
            if (Exists(m_text))
                m_text!.Text = text;
            else if (Exists(m_textMesh))
                m_textMesh!.Text = text;
            else if (Exists(m_textMesh3D))
                m_textMesh3D!.Text = text;
        }
        if (m_localizeFont && Exists(model))
            LocalizeFont(model!);
        m_bBestFit = Exists(m_text) && m_text!.ResizeTextForBestFit && Exists(model) && model!.IsLanguageCJK();
    }

    protected override void Update()
    {
        if (!m_bBestFit || m_useWidgetBestFit || !Exists(m_text) || m_text!.Text == m_strText)
            return;
        m_strText = m_text.Text;
        FitSize(m_text);
    }

    private void LocalizeFont(LocalizationModel model)
    {
        if (Exists(m_text))
        {
            m_text!.Font = model.font;
            if (model.bold)
                m_text.FontStyle = FontStyle.Bold;
            return;
        }
        var mesh = Exists(m_textMesh) ? m_textMesh : Exists(m_textMesh3D) ? (TextMeshText?)m_textMesh3D : null;
        if (mesh is null)
            return;
        mesh.Font = model.textMeshFont;
        if (model.GetTextMaterial(m_textMaterialType) is { } material)
            mesh.FontSharedMaterial = material;
        if (mesh == m_textMesh && model.bold && m_textMaterialType == TextMaterialType.Default)
        {
            mesh.FontStyle = FontStyle.Bold;
            mesh.CharacterSpacing = BoldCharacterSpacing;
        }
    }

    /// <summary>The largest size within the best-fit bounds whose preferred height fits (the minimum when none does).</summary>
    private static void FitSize(UIText text)
    {
        text.ResizeTextForBestFit = false;
        var height = text.RectTransform.Rect.Height;
        var preferred = LayoutUtility.GetPreferredHeight(text.RectTransform);
        while (preferred < height && text.FontSize < text.ResizeTextMaxSize)
        {
            text.FontSize++;
            preferred = LayoutUtility.GetPreferredHeight(text.RectTransform);
        }
        while (preferred > height && text.FontSize > text.ResizeTextMinSize)
        {
            text.FontSize--;
            preferred = LayoutUtility.GetPreferredHeight(text.RectTransform);
        }
    }
}
