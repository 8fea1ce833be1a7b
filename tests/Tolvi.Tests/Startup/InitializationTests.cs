/*
 * Tests the start screen: how InitializeManager judges a version answer, and how InitView turns
 * its state and the download progress into a status text and a slider value. Tests of the view
 * build it with View from a JSON template and then look up its parts in the scene. The constructor
 * registers the component types, which the template names by text, before a test runs. The runtime
 * and the static instances are shared by the process, so they are renewed or cleared around each
 * test.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;
using Tolvi.Startup;
using Tolvi.Text;
using Tolvi.UI;

namespace Tolvi.Tests.Startup;

/// <summary>The version answer, the view's progress line and its download test, on a fresh engine runtime.</summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class InitializationTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, which claims the game thread on this
    /// runtime.
    /// </summary>
    private readonly EngineRuntime _runtime = TestEnvironment.NewRuntime();

    public InitializationTests()
    {
        _runtime.ClaimGameThread();
        InterfaceComponents.Register();
        TextComponents.Register();
        StartupComponents.Register();
        // Static instances outlive a runtime, so those of an earlier test are dropped here. The
        // test without a text model relies on GameTextModel.Instance being null.
        ApplicationManager.Instance = null;
        GameTextModel.Instance = null;
        LocalizationModel.Instance = null;
    }

    /// <summary>
    /// The quit runs first, while the test's objects still have their static instances; these are
    /// cleared last.
    /// </summary>
    public void Dispose()
    {
        _runtime.RunQuit();
        // The next tests get a runtime that has not quit.
        TestEnvironment.NewRuntime();
        ApplicationManager.Instance = null;
        GameTextModel.Instance = null;
    }

    /// <summary>
    /// Of these cases, just the number 1 with a non-empty url answers false and hands the url to
    /// AppUrl. The version 2, a missing field and the text "1" count as latest and leave AppUrl
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("""{"newVersion":1,"url":""}""", true, "")]
    [InlineData("""{"newVersion":1,"url":"U"}""", false, "U")]
    [InlineData("""{"newVersion":2,"url":"U"}""", true, "")]
    [InlineData("""{"newVersion":1}""", true, "")]
    [InlineData("""{"url":"U","other":[1]}""", true, "")]
    [InlineData("""{"newVersion":"1","url":"U"}""", true, "")]
    public void The_answer_says_latest_unless_it_asks_for_version_one_with_an_address(string answer, bool latest, string appUrl)
    {
        var manager = new SceneObject("ApplicationManager").AddComponent<ApplicationManager>();

        Assert.Equal(latest, InitializeManager.IsLatestVersion(answer));
        Assert.Equal(appUrl, manager.AppUrl);
    }

    /// <summary>
    /// An array and a JSON null are well-formed, yet they are refused like broken text. ThrowsAny
    /// also accepts types derived from JsonException, such as the one the parser raises for
    /// malformed input.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbled")]
    [InlineData("[]")]
    [InlineData("null")]
    public void An_answer_that_is_no_json_object_raises(string answer) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => InitializeManager.IsLatestVersion(answer));

    [Fact]
    public void The_progress_line_takes_the_displayed_part_of_the_formatted_size()
    {
        var texts = new SceneObject("GameTextModel").AddComponent<GameTextModel>();
        texts.LoadText("""{"init_download":"{0}|{1}|{2}","init_initialize":"ready"}""");
        var view = View();
        var slider = SceneManager.FindObjectOfType<EaseSlider>()!;
        slider.slider!.Value = 0.25f;
        view.State = InitViewState.Download;

        // 2097152 is 2 * 1024 * 1024, which fills two slots of the pattern, 2 and MB. By the
        // test's name the first slot is the displayed part, the slider's 0.25 of 2, that is 0.5.
        view.UpdateProgress(0.5f, 2097152);

        Assert.Equal("0.5|2|MB", view.StatusText);
        Assert.Equal(0.5f, slider.GetValue());
        Assert.True(view.IsStillDownloading());
        // The state is still Download here, so the full slider alone ends the download.
        slider.slider.Value = 1f;
        Assert.False(view.IsStillDownloading());
        view.UpdateState(InitViewState.Initialize);
        Assert.Equal("ready", view.StatusText);
    }

    /// <summary>
    /// The slider stops short of 1, so the state alone must make the answer false.
    /// </summary>
    [Theory]
    [InlineData(InitViewState.Init)]
    [InlineData(InitViewState.CheckVersion)]
    [InlineData(InitViewState.CheckUpdate)]
    [InlineData(InitViewState.Initialize)]
    public void Only_the_download_state_counts_as_still_downloading(InitViewState state)
    {
        var view = View();
        SceneManager.FindObjectOfType<EaseSlider>()!.slider!.Value = 0.1f;

        view.State = state;

        Assert.False(view.IsStillDownloading());
    }

    [Fact]
    public void Without_a_text_model_the_view_shows_the_keys_and_retry_with_a_closed_window_still_restarts_the_check()
    {
        // The template gives the error window a scale of zero, so the retry below comes while the
        // window is closed.
        var view = View();
        Assert.Equal("init_begin", view.StatusText);

        view.OnRetryBtnClick();

        Assert.Equal(InitViewState.CheckVersion, view.State);
        Assert.Equal("init_check_version", view.StatusText);
    }

    /// <summary>
    /// Parts of the template refer to one another by id: the view's slider field points to
    /// component 12 and its text to 21, while view 3 and manager 51 point to each other. The id 30
    /// of the error window is that of an object, not of a component. An id changed in one place
    /// must be changed in the other.
    /// </summary>
    private static InitView View()
    {
        var template = Template.Parse("""
            { "root": { "id": 1, "name": "Canvas", "rectTransform": {}, "components": [ { "type": "Canvas" } ], "children": [
              { "id": 2, "name": "View", "rectTransform": {}, "components": [ { "id": 3, "type": "InitView", "fields": {
                  "_sliderText": { "ref": 21 }, "_slider": { "ref": 12 }, "_errorWindow": { "ref": 30 }, "_mask": { "ref": 41 }, "_manager": { "ref": 51 } } } ],
                "children": [
                  { "id": 10, "name": "Slider", "rectTransform": { "SizeDelta": [400, 20] }, "components": [ { "type": "Slider" }, { "id": 12, "type": "EaseSlider" } ] },
                  { "id": 20, "name": "Status", "rectTransform": {}, "components": [ { "id": 21, "type": "UIText" } ] },
                  { "id": 40, "name": "Mask", "rectTransform": {}, "components": [ { "id": 41, "type": "Image" } ] },
                  { "id": 30, "name": "ErrorWindow", "rectTransform": { "LocalScale": [0, 0, 0] } },
                  { "id": 50, "name": "Manager", "components": [ { "id": 51, "type": "InitializeManager", "fields": { "_initView": { "ref": 3 } } } ] } ] } ] } }
            """, "view.json");
        template.Instantiate();
        return SceneManager.FindObjectOfType<InitView>()!;
    }
}
