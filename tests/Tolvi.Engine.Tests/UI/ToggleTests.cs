/*
 * Checks toggle groups and event listeners in a scene loaded from a JSON document. The document
 * wires a group, three toggles and a button by numeric ids, and gives the button two listener
 * calls: one flips toggle C, the other names a method that its target lacks. A test parses and
 * loads it, runs frames until it is ready, and then clicks at screen positions. A second test
 * loads a spoilt copy and expects the load to fail.
 */
using System.Numerics;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Input;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.UI;

/// <summary>Toggles and their groups, and listeners authored in documents next to those added in code.</summary>
public class ToggleTests : UITest
{
    /// <summary>
    /// Needed before a scene is loaded, since the document names its component types by string.
    /// </summary>
    public ToggleTests() => InterfaceComponents.Register();

    /// <summary>A row of three toggles (screen x 170, 270, 370 at y 480) in one group, each with a check mark, and a button.</summary>
    private const string Document = """
        { "name": "Toggles", "objects": [
          { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
          { "name": "Canvas", "rectTransform": {}, "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" } ], "children": [
            { "id": 1, "name": "Group", "rectTransform": { "SizeDelta": [300, 50] },
              "components": [ { "id": 2, "type": "ToggleGroup" } ], "children": [
              { "name": "A", "rectTransform": { "AnchoredPosition": [-100, 0], "SizeDelta": [40, 40] }, "components": [
                { "type": "Image" }, { "type": "Toggle", "fields": { "Group": { "ref": 2 }, "Graphic": { "ref": 11 } } } ],
                "children": [ { "id": 10, "name": "CheckA", "rectTransform": {}, "components": [ { "id": 11, "type": "Image" } ] } ] },
              { "name": "B", "rectTransform": { "SizeDelta": [40, 40] }, "components": [
                { "type": "Image" }, { "id": 20, "type": "Toggle", "fields": { "Group": { "ref": 2 }, "IsOn": true } } ] },
              { "name": "C", "rectTransform": { "AnchoredPosition": [100, 0], "SizeDelta": [40, 40] }, "components": [
                { "type": "Image" }, { "id": 30, "type": "Toggle", "fields": { "Group": { "ref": 2 } } } ] } ] },
            { "name": "Button", "rectTransform": { "AnchoredPosition": [0, -100], "SizeDelta": [80, 40] }, "components": [
              { "type": "Image" },
              { "type": "Button", "fields": { "OnClick": [ { "Target": { "ref": 30 }, "Method": "Toggle" },
                                                           { "Target": { "ref": 20 }, "Method": "Explode" } ] } } ] } ] } ] }
        """;

    /// <summary>
    /// Press and release are queued together at one point, so a single frame handles the whole
    /// click.
    /// </summary>
    private void Click(float x, float y)
    {
        Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Down, new Vector2(x, y)));
        Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Up, new Vector2(x, y)));
        Frame();
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_and_authored_listeners_run_before_added_ones()
    {
        // Ids are resolved across the whole document: toggle A refers to image 11, which is
        // declared further down among A's own children.
        SceneManager.LoadScene(SceneDocument.Parse(Document, "Toggles.scene.json"));
        // The load completes in the first frame; the canvas covers the screen from the second.
        Frame();
        Frame();
        var toggles = new List<Toggle>();
        // Toggles arrive in hierarchy order, A, B, C, and every array from States relies on that.
        SceneManager.Find("Group")!.GetComponentsInChildren(toggles);
        bool[] States() => toggles.Select(t => t.IsOn).ToArray();
        // Listeners are added after the load, so only changes caused by the clicks are recorded,
        // not the authored state of B.
        var changes = new List<string>();
        foreach (var toggle in toggles)
            toggle.OnValueChanged.AddListener(on => changes.Add($"{toggle.SceneObject.Name}={on}"));
        Assert.Equal([false, true, false], States());
        // A starts off, so its check mark must already be disabled before any click.
        Assert.False(toggles[0].Graphic!.Enabled);

        Click(170, 480);
        Assert.Equal([true, false, false], States());
        Assert.True(toggles[0].Graphic!.Enabled);
        // The group switches the old toggle off before the new one is reported as on.
        Assert.Equal(["B=False", "A=True"], changes);

        // The last one on stays on when clicked; with switch-off allowed it goes off.
        Click(170, 480);
        Assert.Equal([true, false, false], States());
        // The setting is read at the time of the click: the same click on A that changed nothing
        // before now leaves the whole group off.
        toggles[0].Group!.AllowSwitchOff = true;
        Click(170, 480);
        Assert.Equal([false, false, false], States());

        // The button's authored call flips C; the unknown one is reported and the listener added in code still runs.
        var clicked = 0;
        // This listener joins the two authored calls on the same event and runs after them.
        SceneManager.Find("Button")!.GetComponent<Button>()!.OnClick.AddListener(() => clicked++);
        Click(270, 380);
        // No toggle was on before this click, so flipping C turns it on.
        Assert.Equal([false, false, true], States());
        // The failed authored call is only logged; it must not stop the listeners after it.
        Assert.Equal(1, clicked);
        // The message names the target object, its component type and the missing method.
        // Reference 20 in the document is toggle B.
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("'B' (Toggle) has no listener call 'Explode'"));
    }

    [Fact]
    public void A_listener_with_an_unknown_field_is_a_document_error()
    {
        // The replaced text occurs once in the document, so only the button's first listener call
        // gains the extra field.
        var bad = Document.Replace("\"Method\": \"Toggle\"", "\"Method\": \"Toggle\", \"Argument\": 1");
        var load = SceneManager.LoadScene(SceneDocument.Parse(bad, "Toggles.scene.json"));
        Frame();
        // The failure is not thrown by LoadScene or Frame but kept on the load operation, so
        // callers have to look for it there.
        var error = Assert.IsType<DocumentException>(load.OperationException);
        Assert.Contains("unknown field 'Argument' on 'ListenerCall'", error.Message);
        // The index points to the first of the button's two calls, so an author can find the
        // faulty entry.
        Assert.Contains("OnClick[0]", error.Message);
    }
}
