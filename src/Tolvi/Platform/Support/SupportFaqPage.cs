using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.Text;

namespace Tolvi.Platform.Support;

/// <summary>
/// The desktop's FAQ screen: a page over the game with the game's help texts ("help_faq_title",
/// then "help_faq_q1"/"help_faq_a1", "help_faq_q2"/… while the table has them), the conversation
/// entry ("help_contact", which answers with "help_contact_unavailable") and a close button
/// ("help_close"). It survives scene loads until it is closed; opening it again replaces it.
/// </summary>
public sealed class SupportFaqPage : Behaviour
{
    /// <summary>The scene object's name, one page at a time.</summary>
    public const string ObjectName = "SupportFaqPage";

    private const float Width = 540;
    private const float Height = 960;
    private const float Margin = 36;
    private const int SortingOrder = 30000;

    private UIText? _contactAnswer;

    /// <summary>The text of the conversation entry's answer once it was pressed; null before.</summary>
    public string? ContactAnswer => _contactAnswer is { IsAlive: true, SceneObject.ActiveSelf: true } answer ? answer.Text : null;

    /// <summary>The texts of the page in order from the top (title, questions and answers, buttons).</summary>
    public IReadOnlyList<string> Texts
    {
        get
        {
            var labels = new List<UIText>();
            SceneObject.GetComponentsInChildren(labels);
            return [.. labels.Select(t => t.Text)];
        }
    }

    /// <summary>Opens the page in the current scene, closing one already open.</summary>
    public static SupportFaqPage Open(bool conversationAlways)
    {
        if (SceneManager.FindObjectOfType<SupportFaqPage>() is { } open)
            open.Close();
        var root = new SceneObject(ObjectName, rectTransform: true);
        SceneManager.DontDestroyOnLoad(root);
        var page = root.AddComponent<SupportFaqPage>();
        page.Build(conversationAlways);
        return page;
    }

    /// <summary>Closes the page.</summary>
    public void Close() => EngineObject.Destroy(SceneObject);

    private void Build(bool conversationAlways)
    {
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(Width, Height);
        SceneObject.AddComponent<GraphicRaycaster>();
        if (SceneManager.FindObjectOfType<EventSystem>() is null)
            new SceneObject("EventSystem").AddComponent<EventSystem>().Transform.SetParent(Transform, false);

        // The shade takes every pointer event, so the game underneath stays untouched while the page is open.
        var shade = Panel("Shade", Transform, new Color(0, 0, 0, 0.75f));
        Stretch(shade.RectTransform, 0, 0, 0, 0);
        var sheet = Panel("Sheet", Transform, new Color(0.97f, 0.95f, 0.9f, 1));
        Stretch(sheet.RectTransform, 18, 18, 18, 18);

        var texts = GameTextModel.Instance;
        string Text(string key) => texts is { IsAlive: true } model ? model.GetText(key) : key;
        var model = LocalizationModel.Instance;
        var font = model?.font;
        var bold = model?.bold ?? false;

        var y = Margin;
        y = Label(sheet.Transform, "Title", Text("help_faq_title"), 34, FontStyle.Bold, font, y) + 18;
        for (var i = 1; texts is { IsAlive: true } && texts.HasText($"help_faq_q{i}"); i++)
        {
            y = Label(sheet.Transform, $"Question{i}", Text($"help_faq_q{i}"), 24, FontStyle.Bold, font, y) + 6;
            y = Label(sheet.Transform, $"Answer{i}", Text($"help_faq_a{i}"), 20, bold ? FontStyle.Bold : FontStyle.Normal, font, y) + 18;
        }
        if (conversationAlways)
        {
            var contact = ButtonAt(sheet.Transform, "Contact", Text("help_contact"), font, -150);
            _contactAnswer = LabelAt(sheet.Transform, "ContactAnswer", Text("help_contact_unavailable"), font, -80);
            _contactAnswer.SceneObject.SetActive(false);
            contact.OnClick.AddListener(() => _contactAnswer.SceneObject.SetActive(true));
        }
        ButtonAt(sheet.Transform, "Close", Text("help_close"), font, -230).OnClick.AddListener(Close);
    }

    private static Image Panel(string name, Transform parent, Color color)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A text across the sheet, <paramref name="top"/> below its upper edge; gives the lower edge.</summary>
    private static float Label(Transform parent, string name, string text, int size, FontStyle style, Font? font, float top)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rect = go.RectTransform!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-2 * Margin, size * 1.4f);
        rect.AnchoredPosition = new Vector2(0, -top);
        var label = go.AddComponent<UIText>();
        label.Font = font;
        label.FontSize = size;
        label.FontStyle = style;
        label.Color = new Color(0.18f, 0.15f, 0.12f, 1);
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.Text = text;
        var height = Math.Max(label.PreferredHeight, size * 1.2f);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        return top + height;
    }

    private static UIText LabelAt(Transform parent, string name, string text, Font? font, float fromBottom)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rect = go.RectTransform!;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.SizeDelta = new Vector2(-2 * Margin, 56);
        rect.AnchoredPosition = new Vector2(0, -fromBottom);
        var label = go.AddComponent<UIText>();
        label.Font = font;
        label.FontSize = 18;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.Color = new Color(0.45f, 0.2f, 0.1f, 1);
        label.Text = text;
        return label;
    }

    private static Button ButtonAt(Transform parent, string name, string text, Font? font, float fromBottom)
    {
        var image = Panel(name, parent, new Color(0.26f, 0.55f, 0.85f, 1));
        var rect = image.RectTransform;
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(300, 64);
        rect.AnchoredPosition = new Vector2(0, -fromBottom);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = new SceneObject("Label", rectTransform: true);
        label.Transform.SetParent(rect, false);
        Stretch(label.RectTransform!, 0, 0, 0, 0);
        var caption = label.AddComponent<UIText>();
        caption.Font = font;
        caption.FontSize = 24;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = Color.White;
        caption.RaycastTarget = false;
        caption.Text = text;
        return button;
    }

    private static void Stretch(RectTransform rect, float left, float bottom, float right, float top)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
    }
}
