/*
 * Exercises the support manager on the desktop, where calls to the support SDK are written as
 * lines to a record file and the FAQ opens as a page in the scene. Each test starts a new runtime
 * and sample content, notes the length of the record, makes its calls and reads only the lines
 * added since. The FAQ tests also find the page in the scene, press its buttons by object name and
 * measure its labels. The small helpers at the end turn a label's world corners into its top and
 * bottom edge.
 */
using Tolvi.Engine.Scenes;
using Tolvi.Platform.Support;
using Tolvi.Startup;
using Tolvi.TestKit;
using Tolvi.Tests.Content;
using Tolvi.Tests.Text;
using Tolvi.Text;

namespace Tolvi.Tests.Platform;

/// <summary>The support bridge on the desktop stand-in: its record of what it was asked, and the FAQ page in the window.</summary>
[Collection(HostContentCollection.Name)]
public sealed class SupportBridgeTests
{
    private static string RecordPath => PathHelper.GetWritablePath() + DesktopSupportSdk.RecordFileName;

    /// <summary>
    /// The record file is appended to across tests, so a caller takes RecordLength before it acts
    /// and passes it here to skip older lines. A file that does not exist yet counts as empty in
    /// both.
    /// </summary>
    private static string[] RecordSince(int before) => File.Exists(RecordPath) ? File.ReadAllLines(RecordPath)[before..] : [];

    private static int RecordLength => File.Exists(RecordPath) ? File.ReadAllLines(RecordPath).Length : 0;

    [Fact]
    public async Task Init_starts_the_SDK_in_the_current_language_and_the_callback_from_its_thread_marks_it_initialised()
    {
        // A runtime of the test's own: the services of an earlier test's run would answer otherwise.
        TestEnvironment.NewRuntime();
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        using var scene = LocalizationScene.Start("ZH_TW", waitForTexts: false);
        var before = RecordLength;
        var manager = AiHelpManager.Instance;

        manager.Init();
        // The callback comes from the SDK's own thread, so the flag is polled rather than read
        // right after Init.
        ContentTestKit.Until(() => manager.isInited);

        var line = Assert.Single(RecordSince(before));
        // ZH_TW is the game's form of the language and zh_TW the one the SDK gets. The key is
        // recorded only as being set, and the next check makes sure its value is not in the line.
        Assert.Contains($"appKey=set domain={AiHelpManager.AiHelpDomain} appId={AiHelpManager.AiHelpAppId} language=zh_TW", line);
        Assert.DoesNotContain(AiHelpManager.AiHelpAppKey, line);
        Assert.Matches("^[a-z]+_app_[0-9a-f]{32}$", AiHelpManager.AiHelpAppKey);
        Assert.Matches("^[a-z]+_platform_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", AiHelpManager.AiHelpAppId);
    }

    [Fact]
    public async Task UpdateLang_converts_and_forwards_on_every_call()
    {
        // A runtime of the test's own: the services of an earlier test's run would answer otherwise.
        TestEnvironment.NewRuntime();
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        LocalizationScene.UseDesktopSupport();
        var before = RecordLength;
        AiHelpManager.Instance.UpdateLang(Language.EN_US);
        AiHelpManager.Instance.UpdateLang(Language.EN_US);
        AiHelpManager.Instance.UpdateLang(Language.PT);
        // A record line has a prefix up to its first space, which is cut off before comparing. The
        // repeated EN_US call still adds a line, so calls with an unchanged language are not
        // filtered out.
        Assert.Equal(["UpdateLanguage en", "UpdateLanguage en", "UpdateLanguage pt"], RecordSince(before).Select(l => l[(l.IndexOf(' ') + 1)..]));
    }

    [Fact]
    public async Task ShowFAQ_sends_the_user_then_opens_a_page_of_the_game_help_texts_that_closes_with_its_button()
    {
        // A runtime of the test's own: the services of an earlier test's run would answer otherwise.
        TestEnvironment.NewRuntime();
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        using var scene = LocalizationScene.Start("IT");
        var before = RecordLength;

        AiHelpManager.Instance.ShowFAQ("u42", "Ana", "vip,new", """{"level":3}""");

        var lines = RecordSince(before);
        // The order matters as well as the count: the user's data must be with the SDK before the
        // page is opened.
        Assert.Equal(2, lines.Length);
        Assert.Contains("UpdateUserInfo uid=u42 userName=Ana tags=vip,new customData={\"level\":3}", lines[0]);
        Assert.Contains("ShowAllFAQSections conversationAlways=True", lines[1]);
        var page = Assert.IsType<SupportFaqPage>(SceneManager.FindObjectOfType<SupportFaqPage>());
        Assert.Equal("Aiuto e domande frequenti", page.Texts[0]);
        Assert.Contains("Come cambio la lingua?", page.Texts);
        Assert.Contains(scene.Texts.GetText("help_faq_a4"), page.Texts);
        // The answer appears only after the Contact button is pressed.
        Assert.Null(page.ContactAnswer);

        Button(page, "Contact").OnClick.Invoke();
        Assert.Equal(scene.Texts.GetText("help_contact_unavailable"), page.ContactAnswer);

        // A second call replaces the open page instead of stacking another over it, and it accepts
        // empty tags and custom data.
        AiHelpManager.Instance.ShowFAQ("u42", "Ana", "", "");
        ContentTestKit.Until(() => !page.IsAlive);
        var second = SceneManager.FindObjectOfType<SupportFaqPage>()!;
        Button(second, "Close").OnClick.Invoke();
        ContentTestKit.Until(() => !second.IsAlive);
        Assert.Null(SceneManager.FindObjectOfType<SupportFaqPage>());
    }

    [Theory]
    [InlineData("EN_US")]
    [InlineData("DE")]
    public async Task Every_question_of_the_FAQ_page_ends_above_its_answer_and_every_answer_above_the_next_question(string language)
    {
        // A runtime of the test's own: the services of an earlier test's run would answer otherwise.
        TestEnvironment.NewRuntime();
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        using var scene = LocalizationScene.Start(language);

        AiHelpManager.Instance.ShowFAQ("u42", "Ana", "", "");

        var page = SceneManager.FindObjectOfType<SupportFaqPage>()!;
        var sheet = page.Transform.Find("Sheet")!;
        // The names come out as Title, Question1, Answer1 up to Answer4, nine labels from top to
        // bottom. The loop compares neighbours, so it relies on this order.
        var labels = new[] { "Title" }.Concat(Enumerable.Range(1, 4).SelectMany(i => new[] { $"Question{i}", $"Answer{i}" }))
            .Select(name => sheet.Find(name)!.SceneObject.GetComponent<Tolvi.Engine.Text.UIText>()!).ToList();
        // At the page's width some question wraps: the overlap came from measuring such a text as one line.
        Assert.Contains(labels, l => l.PreferredHeight > l.FontSize * 2);
        for (var i = 0; i < labels.Count; i++)
        {
            var rect = labels[i].RectTransform.Rect;
            // The text must fit the height the label was given, with half a unit allowed for
            // rounding.
            Assert.True(labels[i].PreferredHeight <= rect.Height + 0.5f, $"{labels[i].SceneObject.Name} needs {labels[i].PreferredHeight} but has {rect.Height}");
            // World Y grows upwards, so the upper label's bottom edge must be at or above the next
            // one's top; touching is allowed.
            if (i > 0)
                Assert.True(Bottom(labels[i - 1]) >= Top(labels[i]), $"{labels[i - 1].SceneObject.Name} runs into {labels[i].SceneObject.Name}");
        }
        page.Close();
    }

    private static float Top(Tolvi.Engine.Text.UIText label) => Corner(label, 1);

    private static float Bottom(Tolvi.Engine.Text.UIText label) => Corner(label, 0);

    private static float Corner(Tolvi.Engine.Text.UIText label, int index)
    {
        // GetWorldCorners fills an array of four, of which index 0 is a lower corner and index 1
        // an upper one.
        var corners = new System.Numerics.Vector3[4];
        label.RectTransform.GetWorldCorners(corners);
        return corners[index].Y;
    }

    private static Tolvi.Engine.UI.Button Button(SupportFaqPage page, string name)
    {
        var buttons = new List<Tolvi.Engine.UI.Button>();
        page.SceneObject.GetComponentsInChildren(buttons);
        // Single fails the test if no button, or more than one, has the name.
        return buttons.Single(b => b.SceneObject.Name == name);
    }
}
