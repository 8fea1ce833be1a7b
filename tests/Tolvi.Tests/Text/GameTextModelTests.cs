/*
 * These tests run the text table alone, on one scene object with no content server and no stored
 * language. The constructor builds a new model and merges a small table into it, and because xUnit
 * creates the class anew for each case, merges made by one test never reach the next. Log checks
 * go through LogCapture, which is opened before the call that should write the line. The model is
 * reached through a static instance, so it is cleared both before and after a test.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Storage;
using Tolvi.Startup;
using Tolvi.Tests.Content;
using Tolvi.Text;

namespace Tolvi.Tests.Text;

/// <summary>Lookups and merging of the text table, without a language model (numbers then format invariantly).</summary>
[Collection(HostContentCollection.Name)]
public sealed class GameTextModelTests : IDisposable
{
    private readonly SceneObject _object;
    private readonly GameTextModel _texts;

    /// <summary>
    /// The static instances are cleared before the component is added, so a model left by another
    /// test cannot supply a language. The table then covers the special cases: mixed-case keys, an
    /// empty text, and a text that skips from placeholder 0 to 3.
    /// </summary>
    public GameTextModelTests()
    {
        LocalizationModel.Instance = null;
        GameTextModel.Instance = null;
        _object = new SceneObject("Texts");
        _texts = _object.AddComponent<GameTextModel>();
        _texts.LoadText("""{"Init_Download":"Downloading {0:0.0} / {1:0.0} {2}","Title":"Tolvi","Hello":"Hello {0}","empty":"","Wide":"{0} {3}"}""");
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_object);
        GameTextModel.Instance = null;
    }

    /// <summary>
    /// GetText trims and lower-cases the key first, so a miss returns the normalised form: "
    /// Missing_Key " comes back as "missing_key". An entry with an empty text is treated like a
    /// miss, and without arguments "Hello {0}" keeps its placeholder.
    /// </summary>
    [Theory]
    [InlineData("title", "Tolvi")]
    [InlineData("TITLE", "Tolvi")]
    [InlineData("  Title \t", "Tolvi")]
    [InlineData("  Missing_Key ", "missing_key")]
    [InlineData("Empty", "empty")]
    [InlineData("Hello", "Hello {0}")]
    public void Keys_are_found_regardless_of_case_and_blanks_and_missing_or_empty_texts_show_their_key(string key, string expected) =>
        Assert.Equal(expected, _texts.GetText(key));

    /// <summary>
    /// Two cases differ from GetText on purpose: " title" is not found because blanks stay in the
    /// key, and "empty" is found because only the key's presence counts, not its text.
    /// </summary>
    [Theory]
    [InlineData("title", true)]
    [InlineData("TITLE", true)]
    [InlineData(" title", false)]
    [InlineData("empty", true)]
    [InlineData("missing", false)]
    public void HasText_lower_cases_but_does_not_trim(string key, bool expected) => Assert.Equal(expected, _texts.HasText(key));

    [Fact]
    public void Arguments_fill_the_placeholders()
    {
        Assert.Equal("Hello Ana", _texts.GetText("hello", "Ana"));
        // The integer 2 goes through the 0.0 format as well and becomes "2.0"; the next line
        // repeats this with a double and a long.
        Assert.Equal("Downloading 1.0 / 2.0 MB", _texts.GetText("INIT_DOWNLOAD", 1.0, 2, "MB"));
        Assert.Equal("Downloading 0.5 / 2.0 KB", _texts.GetText("init_download", 0.5f * 1.0, 2L, "KB"));
    }

    [Fact]
    public void A_text_whose_placeholders_outrun_its_arguments_is_shown_unformatted_with_a_warning()
    {
        using var log = new LogCapture("'wide'");
        // Placeholder 3 needs four arguments and gets one, so formatting fails and even {0} stays
        // unfilled.
        Assert.Equal("{0} {3}", _texts.GetText("wide", "a"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_test_build_with_key_display_on_returns_keys_as_given()
    {
        // The flag is static and outlives this test, so its value is kept here and put back in the
        // finally block.
        var testMode = ProjectConfig.IS_TEST_MODE;
        try
        {
            Preferences.SetInt(GameTextModel.TEST_SHOW_TEXT_KEY, 1);
            // The preference alone changes nothing; keys are shown only while the test mode flag
            // is set too, and then untrimmed.
            Assert.Equal("Tolvi", _texts.GetText("Title"));
            ProjectConfig.IS_TEST_MODE = true;
            Assert.Equal(" Title ", _texts.GetText(" Title "));
            Preferences.SetInt(GameTextModel.TEST_SHOW_TEXT_KEY, 0);
            Assert.Equal("Tolvi", _texts.GetText(" Title "));
        }
        finally
        {
            ProjectConfig.IS_TEST_MODE = testMode;
            Preferences.DeleteKey(GameTextModel.TEST_SHOW_TEXT_KEY);
        }
    }

    [Fact]
    public void Later_merges_replace_texts_under_the_lower_cased_key()
    {
        // "TITLE" overwrites the existing "title" and "New" adds an entry, so two members raise
        // the count by one.
        var count = _texts.Count;
        _texts.LoadText("""{"TITLE":"Later","New":"Added"}""");
        Assert.Equal("Later", _texts.GetText("title"));
        Assert.Equal("Added", _texts.GetText("new"));
        Assert.Equal(count + 1, _texts.Count);
    }

    [Theory]
    [InlineData("""["title","x"]""", "must be a JSON object")]
    [InlineData("""{"title":"x",""", "not valid JSON")]
    [InlineData("\"just text\"", "must be a JSON object")]
    public void Text_that_is_not_a_table_merges_nothing_and_is_reported(string text, string message)
    {
        using var log = new LogCapture("[GameTextModel]");
        var count = _texts.Count;
        _texts.LoadText(text);
        Assert.Equal(count, _texts.Count);
        Assert.Equal("Tolvi", _texts.GetText("title"));
        Assert.Contains(log.Lines, l => l.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Members_that_are_not_texts_are_left_out_and_a_null_text_does_nothing()
    {
        using var log = new LogCapture("[GameTextModel]");
        _texts.LoadText("""{"number":3,"list":[1],"kept":"yes"}""");
        _texts.LoadText(null);
        Assert.Equal("yes", _texts.GetText("kept"));
        Assert.False(_texts.HasText("number"));
        // The number and the list share one log line, and the null text adds none.
        Assert.Single(log.Lines);
    }
}
