/*
 * Each test starts the sample content, starts a scene in a chosen language, builds an inactive
 * widget and lets Localize attach and configure the component before the object is activated.
 * Text, font and style are checked straight after activation, while size fitting is checked only
 * after the engine has stepped a frame. The scene must be started before the widget is activated,
 * since the component takes its texts and fonts from the loaded models.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Text;
using Tolvi.Tests.Content;
using Tolvi.Text;

namespace Tolvi.Tests.Text;

/// <summary>Text widgets filled and styled by the current language of the sample configuration (Japanese is bold and CJK).</summary>
[Collection(HostContentCollection.Name)]
public sealed class LocalizationComponentTests
{
    /// <summary>
    /// Long enough to wrap over several lines in a 300 by 90 box, which forces a smaller size than
    /// a short word needs.
    /// </summary>
    private const string LongJapanese = "サーバーに接続できません。通信環境を確認して、もう一度お試しください。ゲームの新しいバージョンがあります。";

    [Fact]
    public async Task A_plain_text_gets_the_keyed_text_with_its_arguments_and_the_bold_font_of_the_language()
    {
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        using var scene = LocalizationScene.Start("JA");
        var (root, text) = PlainText(new Vector2(400, 60));
        var component = Localize(root, c =>
        {
            // The key has blanks and capitals, so it is found only through GetText's normalising.
            // The arguments are strings, which ignore numeric formats: "1" stays "1" and does not
            // become "1.0".
            c.m_text = text;
            c.m_key = " INIT_DOWNLOAD ";
            c.m_params = ["1", "2", "MB"];
        });

        Assert.Equal("ダウンロード中 1 / 2 MB", text.Text);
        Assert.Same(scene.Model.font, text.Font);
        Assert.Equal(FontStyle.Bold, text.FontStyle);
        Assert.False(component.FitsSize);
        EngineObject.DestroyImmediate(root);
    }

    /// <summary>
    /// The language is bold in all three cases. Only the first case turns the label bold and
    /// tightens its spacing to -20; a Shadow material or a world label keeps normal style and zero
    /// spacing.
    /// </summary>
    [Theory]
    [InlineData(TextMaterialType.Default, false, FontStyle.Bold, -20f)]
    [InlineData(TextMaterialType.Shadow, false, FontStyle.Normal, 0f)]
    [InlineData(TextMaterialType.Default, true, FontStyle.Normal, 0f)]
    public async Task Text_mesh_labels_get_font_and_material_and_only_canvas_labels_of_the_default_material_turn_bold(
        TextMaterialType type, bool world, FontStyle style, float spacing)
    {
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        using var scene = LocalizationScene.Start("JA");
        var root = new SceneObject("Label", rectTransform: true);
        // The label stays inactive until Localize has set its fields, because the component needs
        // them when it is activated.
        root.SetActive(false);
        TextMeshText label = world ? root.AddComponent<TextMeshWorldText>() : root.AddComponent<TextMeshUIText>();
        Localize(root, c =>
        {
            // The component has separate fields for world and canvas labels, so just the one
            // matching the created type is filled.
            c.m_textMaterialType = type;
            if (world)
                c.m_textMesh3D = (TextMeshWorldText)label;
            else
                c.m_textMesh = (TextMeshUIText)label;
            c.m_key = "help_close";
        });

        Assert.Equal("閉じる", label.Text);
        Assert.Same(scene.Model.textMeshFont, label.Font);
        Assert.Same(scene.Model.GetTextMaterial(type), label.FontSharedMaterial);
        Assert.Equal(style, label.FontStyle);
        Assert.Equal(spacing, label.CharacterSpacing);
        EngineObject.DestroyImmediate(root);
    }

    [Fact]
    public async Task A_CJK_text_with_its_own_best_fit_is_fitted_to_the_largest_size_whose_height_fits_and_again_when_its_text_changes()
    {
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        using var scene = LocalizationScene.Start("JA");
        var (root, text) = PlainText(new Vector2(300, 90));
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = 40;
        text.FontSize = 12;
        text.Text = LongJapanese;
        var component = Localize(root, c => c.m_text = text);
        // The component has taken over fitting at this point, but the new size is checked only
        // after the next frame.
        Assert.True(component.FitsSize);

        EngineRuntime.Current.Step(1f / 60f);
        // The widget's own best fit must be off by now, or it would compete with the size the
        // component sets.
        Assert.False(text.ResizeTextForBestFit);
        AssertLargestFit(text);
        var fitted = text.FontSize;

        // A three-character text fits at a larger size than the long one, so the size has to grow,
        // which shows that the fit is redone and not only shrunk.
        text.Text = "閉じる";
        EngineRuntime.Current.Step(1f / 60f);
        Assert.True(text.FontSize > fitted);
        AssertLargestFit(text);
        EngineObject.DestroyImmediate(root);
    }

    /// <summary>
    /// Each case switches fitting off for a different reason: EN_US is not a CJK language, and the
    /// Japanese widget asks to keep its own best fit.
    /// </summary>
    [Theory]
    [InlineData("EN_US", false)]
    [InlineData("JA", true)]
    public async Task Other_languages_and_widgets_told_to_fit_themselves_keep_the_widget_best_fit(string language, bool useWidgetBestFit)
    {
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        using var scene = LocalizationScene.Start(language);
        var (root, text) = PlainText(new Vector2(300, 90));
        text.ResizeTextForBestFit = true;
        text.FontSize = 12;
        text.Text = LongJapanese;
        Localize(root, c =>
        {
            c.m_text = text;
            c.m_useWidgetBestFit = useWidgetBestFit;
        });

        EngineRuntime.Current.Step(1f / 60f);
        Assert.True(text.ResizeTextForBestFit);
        // The size set before activation is unchanged after a frame, so the component did not
        // touch it.
        Assert.Equal(12, text.FontSize);
        EngineObject.DestroyImmediate(root);
    }

    /// <summary>
    /// Proves the size is the largest that fits by trying the next one: if 23 fits, 24 must
    /// overflow the height. Needs a text whose best fit is off, so that FontSize is the size really
    /// used.
    /// </summary>
    private static void AssertLargestFit(UIText text)
    {
        var height = text.RectTransform.Rect.Height;
        var size = text.FontSize;
        Assert.InRange(size, text.ResizeTextMinSize, text.ResizeTextMaxSize);
        // At the minimum size an overflow is accepted, since no smaller size is allowed.
        Assert.True(text.PreferredHeight <= height || size == text.ResizeTextMinSize, $"size {size} overflows");
        if (size < text.ResizeTextMaxSize)
        {
            text.FontSize = size + 1;
            Assert.True(text.PreferredHeight > height, $"size {size + 1} would fit too");
            // The fitted size is put back because the caller reads FontSize afterwards.
            text.FontSize = size;
        }
    }

    /// <summary>
    /// Returns the object inactive, ready for Localize. Wrapping is on so that the width limits
    /// each line and the preferred height depends on the font size.
    /// </summary>
    private static (SceneObject Root, UIText Text) PlainText(Vector2 size)
    {
        var root = new SceneObject("Text", rectTransform: true);
        root.SetActive(false);
        root.RectTransform!.SizeDelta = size;
        var text = root.AddComponent<UIText>();
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return (root, text);
    }

    /// <summary>
    /// Expects an inactive object: the component is added and set up first, and activation comes
    /// last so that it starts with its fields filled.
    /// </summary>
    private static LocalizationComponent Localize(SceneObject inactive, Action<LocalizationComponent> setUp)
    {
        var component = inactive.AddComponent<LocalizationComponent>();
        setUp(component);
        inactive.SetActive(true);
        return component;
    }
}
