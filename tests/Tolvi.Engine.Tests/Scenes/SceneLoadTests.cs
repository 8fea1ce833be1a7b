/*
 * Checks how scenes replace, join or survive one another when loaded by name. The constructor
 * registers three small documents whose objects carry a Recorder, which writes its lifecycle calls
 * to the shared Journal. The tests request a load, run a frame to carry it out, and then look at
 * the loaded scenes, the surviving objects and the journal.
 */
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Scenes;

public class SceneLoadTests : EngineTest
{
    public SceneLoadTests()
    {
        ComponentRegistry.Register<Recorder>();
        Runtime.Scenes.Register(Document("First", "F1", "F2"));
        Runtime.Scenes.Register(Document("Second", "S1"));
        Runtime.Scenes.Register(Document("Overlay", "O1"));
    }

    /// <summary>
    /// With two dollar signs only double braces are interpolated, so single braces stay literal
    /// JSON. Document("Second", "S1") yields a scene named Second with one object S1 holding a
    /// Recorder.
    /// </summary>
    private static SceneDocument Document(string name, params string[] objects) => SceneDocument.Parse(
        $$"""{ "name": "{{name}}", "objects": [ {{string.Join(",", objects.Select(o => $$"""{ "name": "{{o}}", "components": [ { "type": "Recorder" } ] }"""))}} ] }""",
        name);

    [Fact]
    public void A_single_load_replaces_every_scene_but_keeps_survivors()
    {
        SceneManager.LoadScene("First");
        Frame();
        Assert.Equal("First", SceneManager.ActiveSceneName);
        var survivor = SceneManager.Find("F2")!;
        SceneManager.DontDestroyOnLoad(survivor);
        // Drops the entries from loading First, so the assertions below see just the switch to
        // Second.
        Journal.Clear();

        var operation = SceneManager.LoadScene("Second");
        // The old scene stays intact until the frame performs the load.
        Assert.NotNull(SceneManager.Find("F1"));
        Frame();

        Assert.True(operation.IsDone);
        Assert.Equal("Second", operation.Result!.Name);
        Assert.Equal("Second", SceneManager.ActiveSceneName);
        Assert.Null(SceneManager.Find("F1"));
        Assert.Same(survivor, SceneManager.Find("F2"));
        Assert.Equal(SceneRegistry.SurvivorSceneName, survivor.Scene.Name);
        Assert.Contains("F1.OnDestroy", Journal);
        Assert.DoesNotContain("F2.OnDestroy", Journal);
        // Skips to the first S1 entry and demands exactly two from there on. This also proves that
        // F1 was destroyed before S1 awoke, and that Start does not run in the loading frame.
        Assert.Equal(["S1.Awake", "S1.OnEnable"], Journal.SkipWhile(j => !j.StartsWith("S1")));
        Frame();
        Assert.Contains("S1.Start", Journal);
    }

    [Fact]
    public void An_additive_load_adds_beside_the_active_scene()
    {
        SceneManager.LoadScene("First");
        Frame();
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        Frame();

        Assert.Equal("First", SceneManager.ActiveSceneName);
        Assert.Equal(["First", "Overlay"], Runtime.Scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(SceneManager.Find("F1"));
        Assert.NotNull(SceneManager.Find("O1"));
        // Two recorders from First and one from Overlay.
        Assert.Equal(3, SceneManager.FindObjectsOfType<Recorder>().Count);
    }

    [Fact]
    public void Lookups_skip_inactive_objects_unless_asked()
    {
        SceneManager.LoadScene("First");
        Frame();
        SceneManager.Find("F1")!.SetActive(false);

        Assert.Null(SceneManager.Find("F1"));
        Assert.Single(SceneManager.FindObjectsOfType<Recorder>());
        Assert.Equal(2, SceneManager.FindObjectsOfType<Recorder>(includeInactive: true).Count);
    }

    [Fact]
    public void An_unknown_scene_fails_and_keeps_what_is_loaded()
    {
        SceneManager.LoadScene("First");
        Frame();
        // An unknown name does not throw here; the failure is reported through the operation once
        // the frame has run.
        var operation = SceneManager.LoadScene("Missing");
        Frame();
        Assert.Equal(Async.AsyncStatus.Failed, operation.Status);
        Assert.Contains("no scene named 'Missing'", operation.OperationException!.Message);
        Assert.Equal("First", SceneManager.ActiveSceneName);
    }
}
