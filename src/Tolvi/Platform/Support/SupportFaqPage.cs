using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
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
        var root = StandInUi.Root(ObjectName, SortingOrder);
        var page = root.AddComponent<SupportFaqPage>();
        page.Build(conversationAlways);
        return page;
    }

    /// <summary>Closes the page.</summary>
    public void Close() => EngineObject.Destroy(SceneObject);

    private void Build(bool conversationAlways)
    {
        // The shade takes every pointer event, so the game underneath stays untouched while the page is open.
        StandInUi.Shade(Transform);
        var sheet = StandInUi.Panel("Sheet", Transform, new Color(0.97f, 0.95f, 0.9f, 1));
        StandInUi.Stretch(sheet.RectTransform, 18, 18, 18, 18);

        var texts = GameTextModel.Instance;
        var bold = StandInUi.Bold;
        var y = StandInUi.Margin;
        y = StandInUi.Label(sheet.Transform, "Title", StandInUi.Text("help_faq_title"), 34, FontStyle.Bold, y) + 18;
        for (var i = 1; texts is { IsAlive: true } && texts.HasText($"help_faq_q{i}"); i++)
        {
            y = StandInUi.Label(sheet.Transform, $"Question{i}", StandInUi.Text($"help_faq_q{i}"), 24, FontStyle.Bold, y) + 6;
            y = StandInUi.Label(sheet.Transform, $"Answer{i}", StandInUi.Text($"help_faq_a{i}"), 20, bold ? FontStyle.Bold : FontStyle.Normal, y) + 18;
        }
        if (conversationAlways)
        {
            var contact = StandInUi.ButtonAt(sheet.Transform, "Contact", StandInUi.Text("help_contact"), 150);
            _contactAnswer = StandInUi.LabelAt(sheet.Transform, "ContactAnswer", StandInUi.Text("help_contact_unavailable"), 80);
            _contactAnswer.SceneObject.SetActive(false);
            contact.OnClick.AddListener(() => _contactAnswer.SceneObject.SetActive(true));
        }
        StandInUi.ButtonAt(sheet.Transform, "Close", StandInUi.Text("help_close"), 230).OnClick.AddListener(Close);
    }
}
