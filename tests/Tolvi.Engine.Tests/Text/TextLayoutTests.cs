/*
 * Checks text layout at two levels: TextGenerator called directly with settings, and UIText
 * widgets on a canvas. A layout holds characters, the lines that index into them and the quads
 * that draw them, and the tests compare these with sizes worked out from the font's own
 * measurements. Widgets bring their layout and mesh up to date in Frame(), so a test changes a
 * property, runs a frame and then reads the result.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Tests.UI;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.Text;

public class TextLayoutTests : UITest
{
    /// <summary>
    /// One generator serves all the tests here, which xUnit runs one after another within a class.
    /// </summary>
    private static readonly TextGenerator Generator = new();

    /// <summary>
    /// The default height of 1000 is large enough that only the width shapes a layout, unless a
    /// test passes a smaller one.
    /// </summary>
    private static TextSettings Settings(float width, float height = 1000, TextAnchor alignment = TextAnchor.UpperLeft, bool wrap = true) => new()
    {
        Font = Font.Default,
        FontSize = 20,
        Rect = new RectangleF(0, 0, width, height),
        Alignment = alignment,
        HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        RichText = true,
    };

    /// <summary>
    /// LastCharacter is inclusive, hence the + 1: first 0 and last 4 make five characters. Trim
    /// removes the space or newline at which a line was broken. The cast to char is right only for
    /// characters of the basic plane.
    /// </summary>
    private static string[] Lines(TextLayout layout) =>
        layout.Lines.Select(l => new string(layout.Characters.Skip(l.FirstCharacter).Take(l.LastCharacter - l.FirstCharacter + 1).Select(c => (char)c.Character).ToArray()).Trim()).ToArray();

    [Fact]
    public void Lines_break_at_spaces_around_CJK_characters_and_inside_overlong_words()
    {
        var face = Font.Default.PrimaryFace!;
        // Advances are in font units. Dividing by 2048 units per em and multiplying by the font
        // size of 20 gives the width in layout units.
        var space = face.Advance(' ') / 2048f * 20;
        var word = "Hello".Sum(c => face.Advance(c)) / 2048f * 20;

        // The width holds two words, the space between them and 1 unit to spare, so the third word
        // has to wrap.
        var layout = Generator.Generate("Hello Hello Hello", Settings(word * 2 + space + 1));
        Assert.Equal(["Hello Hello", "Hello"], Lines(layout));

        // These characters are one em wide, 20 units at this size, so 61 units hold three of them.
        layout = Generator.Generate("日本語のテキスト", Settings(20 * 3 + 1));
        Assert.Equal(["日本語", "のテキ", "スト"], Lines(layout));

        Assert.False(layout.BreaksWord);

        // The word has no space to break at and the line is only as wide as "Hello", so it must be
        // split inside, which BreaksWord reports.
        layout = Generator.Generate("Supercalifragilistic", Settings(word));
        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= word + 0.01f));
        Assert.True(layout.BreaksWord);

        // Korean words break at their spaces, like Latin ones, not between two syllables.
        layout = Generator.Generate("에너지 충전", Settings(20 * 3 + 1));
        Assert.Equal(["에너지", "충전"], Lines(layout));
        Assert.False(layout.BreaksWord);

        layout = Generator.Generate("one\ntwo<br>three", Settings(1000));
        Assert.Equal(["one", "two", "three"], Lines(layout));
    }

    /// <summary>
    /// x and y are the shares of the free space to the left of and below the block: 0 and 1 put it
    /// in the upper left corner.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_block_in_its_rectangle(TextAnchor alignment, float x, float y)
    {
        var layout = Generator.Generate("Align me", Settings(400, 300, alignment));
        var line = layout.Lines[0];
        var left = layout.Characters[0].Origin;
        Assert.Equal(x * (400 - line.Width), left, 2);
        var top = line.Baseline + line.Ascent;
        // Y grows upwards. With y = 1 the top of the text is at 300, the upper edge; with y = 0 it
        // is at the layout's own height, so the block rests on the bottom.
        Assert.Equal(layout.Height + y * (300 - layout.Height), top, 1);
    }

    [Fact]
    public void Rich_text_tags_style_characters_and_malformed_tags_stay_text()
    {
        var layout = Generator.Generate("<b>Bold</b> <color=#FF0000>red</color> <size=40>big</size>", Settings(1000));
        Assert.Equal("Bold red big", new string(layout.Characters.Select(c => (char)c.Character).ToArray()));
        var red = layout.Quads.First(q => layout.Characters[q.Character].Character == 'r');
        Assert.Equal(new Color32(255, 0, 0), red.Color);
        // The first 'g' is in "big" at size 40 and the first 'd' in "Bold" at size 20. The letters
        // differ in shape, so the check asks for 1.5 times the height and not exactly 2.
        var big = layout.Quads.First(q => layout.Characters[q.Character].Character == 'g');
        var small = layout.Quads.First(q => layout.Characters[q.Character].Character == 'd');
        Assert.True(big.Max.Y - big.Min.Y > 1.5f * (small.Max.Y - small.Min.Y));

        // A bad colour, an unclosed tag, an unknown name and a negative size: in these cases the
        // tag's own characters must stay in the text.
        foreach (var text in new[] { "<color=nope>x", "a <b x", "<unknown>", "<size=-3>z" })
        {
            layout = Generator.Generate(text, Settings(1000));
            Assert.Equal(text, new string(layout.Characters.Select(c => (char)c.Character).ToArray()));
        }
    }

    [Fact]
    public void Truncated_text_draws_only_the_lines_that_fit()
    {
        var settings = Settings(1000, 50);
        settings.VerticalOverflow = VerticalWrapMode.Truncate;
        var layout = Generator.Generate("one\ntwo\nthree\nfour", settings);

        // Truncation only hides characters. All four lines stay in the layout, and its height is
        // that of the full text, beyond the 50 units of the rectangle.
        Assert.Equal(4, layout.Lines.Count);
        var drawn = layout.Characters.Where(c => c.IsVisible).Select(c => c.LineNumber).Distinct().ToArray();
        Assert.Equal([0, 1], drawn);
        Assert.True(layout.Height > 50);
    }

    [Fact]
    public void A_character_no_font_has_draws_as_a_box()
    {
        // U+10FFFD takes two chars in a C# string but counts as one character in the layout, so
        // three quads are expected.
        var layout = Generator.Generate("A\U0010FFFDB", Settings(1000));
        Assert.Equal(3, layout.Quads.Count);
        Assert.All(layout.Characters, c => Assert.True(c.IsVisible));
        Assert.True(layout.Characters[1].XAdvance - layout.Characters[1].Origin > 5);
    }

    [Fact]
    public void A_text_widget_reports_its_preferred_height_and_best_fits_its_rectangle()
    {
        var canvas = MakeCanvas();
        var go = new SceneObject("Label", rectTransform: true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform!.SizeDelta = new Vector2(200, 100);
        var text = go.AddComponent<UIText>();
        text.Font = Font.Default;
        text.FontSize = 20;
        text.Text = "A text long enough to wrap onto a few lines in a narrow box";
        Frame();

        // Despite the variable's name this is the height of the whole wrapped text, at least three
        // lines at a width of 200.
        var oneLine = LayoutUtility.GetPreferredHeight(go.RectTransform);
        Assert.Equal(text.Layout.Height, oneLine, 3);
        Assert.True(text.Layout.Lines.Count >= 3);
        go.RectTransform.SizeDelta = new Vector2(2000, 100);
        // No frame has run since the width changed, so the preferred height must be worked out
        // from the current rectangle and not from the last layout.
        Assert.True(LayoutUtility.GetPreferredHeight(go.RectTransform) < oneLine);

        go.RectTransform.SizeDelta = new Vector2(200, 100);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 8;
        text.ResizeTextMaxSize = 60;
        Frame();
        var fitted = text.FontSizeUsed;
        // A size strictly between the limits of 8 and 60 shows that the rectangle decided it, not
        // a limit.
        Assert.InRange(fitted, 9, 59);
        Assert.True(text.Layout.Height <= 100);
        text.FontSize = fitted + 1;
        // One size larger no longer fits the height of 100, so the chosen size is the largest
        // whole one that does.
        Assert.True(LayoutUtility.GetPreferredHeight(go.RectTransform) > 100);

        // A word that would be split in two at the height-fitting size takes a smaller size instead.
        go.RectTransform.SizeDelta = new Vector2(70, 56);
        text.Text = "Navegar";
        text.ResizeTextMaxSize = 18;
        Frame();
        Assert.Single(text.Layout.Lines);
        Assert.False(text.Layout.BreaksWord);
        // The upper limit is 18, so a smaller result means the size was reduced to keep the word
        // on one line.
        Assert.True(text.FontSizeUsed < 18, $"size {text.FontSizeUsed}");
    }

    [Fact]
    public void Changing_one_text_of_many_rebuilds_one_mesh()
    {
        var canvas = MakeCanvas();
        var texts = new List<UIText>();
        for (var i = 0; i < 20; i++)
        {
            var go = new SceneObject($"T{i}", rectTransform: true);
            go.Transform.SetParent(canvas.Transform, false);
            go.RectTransform!.SizeDelta = new Vector2(300, 40);
            var text = go.AddComponent<UIText>();
            text.Font = Font.Default;
            text.Text = $"Label number {i}";
            texts.Add(text);
        }
        Frame();
        var before = texts.Select(t => t.MeshVersion).ToArray();
        texts[7].Text = "Changed";
        Frame();
        Render();
        // Only the text at index 7 may gain a version, and by exactly one, even though both a
        // frame and a render have run.
        Assert.Equal(before.Select((v, i) => i == 7 ? v + 1 : v), texts.Select(t => t.MeshVersion));
        // "Changed" has seven letters, with four vertices for each letter's quad.
        Assert.Equal(7 * 4, texts[7].Mesh.Vertices.Count);
    }

    [Fact]
    public void Texts_follow_the_canvas_scale_with_sharper_glyphs()
    {
        var canvas = MakeCanvas();
        var go = new SceneObject("Label", rectTransform: true);
        go.Transform.SetParent(canvas.Transform, false);
        var text = go.AddComponent<UIText>();
        text.Font = Font.Default;
        text.FontSize = 20;
        text.Text = "Hi";
        Frame();
        var version = text.MeshVersion;
        var width = text.Layout.Width;
        Screen.Width = 1080;
        Screen.Height = 1920;
        Frame();
        // The new screen size changes the canvas scale, which must rebuild the mesh once. The
        // layout's width stays the same because it is measured in canvas units, not screen pixels.
        Assert.Equal(version + 1, text.MeshVersion);
        Assert.Equal(width, text.Layout.Width, 3);
    }
}
