/*
 * Builds scenes and templates from JSON text and checks the objects that result, or the error that
 * a faulty text gives. Scene tests ask SceneManager for a load, run Frame() and only then look at
 * the outcome, while a template's objects are checked as soon as Instantiate returns. Probe is the
 * component the documents fill in: its fields show what was read, and a flag it records shows what
 * was already set in Awake. The tests work on engine-wide state through SceneManager and Runtime.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Scenes;

public class DocumentTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs ahead of every one. Without it
    /// the documents' "Probe" would be an unknown component type, as 'Nope' is below.
    /// </summary>
    public DocumentTests() => Probe.Register();

    /// <summary>
    /// Objects and components share one set of ids: 1 and 3 are objects, 2 and 4 are components.
    /// The probe on Root refers to 3 and 4, which come later in the text, so its references can't
    /// be resolved in a single pass from top to bottom. Mode is written once by name and once by
    /// number to cover both forms.
    /// </summary>
    private const string Full = """
        { "name": "Full", "objects": [
          { "id": 1, "name": "Root", "tag": "Player", "layer": 5,
            "transform": { "LocalPosition": [1, 2, 3], "LocalEulerAngles": [0, 0, 90] },
            "components": [ { "id": 2, "type": "Probe", "fields": {
                "Count": 7, "Speed": 1.5, "Label": "hi", "Flag": true, "Mode": "Busy",
                "Offset": [1, 2, 3], "Turn": [0, 90, 0], "Tint": "#FF000080", "Values": [1, 2, 3], "Names": ["a", "b"],
                "Target": { "ref": 3 }, "TargetTransform": { "ref": 3 }, "Other": { "ref": 4 },
                "Scene": { "asset": "Assets/Scenes/Next.scene.json" }, "_secret": "s",
                "Entries": [ { "Key": "x", "Weight": 2 } ] } } ],
            "children": [
              { "id": 3, "name": "Child", "active": false, "rectTransform": { "SizeDelta": [20, 10] },
                "components": [ { "id": 4, "type": "Probe", "enabled": false, "fields": { "Mode": 1 } } ] } ] } ] }
        """;

    [Fact]
    public void Every_kind_of_authored_field_is_set_before_Awake()
    {
        SceneManager.LoadScene(SceneDocument.Parse(Full, "Full.scene.json"));
        Frame();

        var root = SceneManager.Find("Root")!;
        var probe = root.GetComponent<Probe>()!;
        var child = root.Transform.GetChild(0).SceneObject;
        Assert.Equal(("Player", 5), (root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal((7, 1.5f, "hi", true, ProbeMode.Busy), (probe.Count, probe.Speed, probe.Label, probe.Flag, probe.Mode));
        Assert.Equal(new Vector3(1, 2, 3), probe.Offset);
        // Turn is authored as Euler angles in degrees but held as a quaternion, so it is converted
        // back and compared with a rounding tolerance.
        Assert.Equal(90f, Mathematics.EulerAngles.FromQuaternion(probe.Turn).Y, 3);
        // The last two hex digits of "#FF000080" are the alpha: 0x80 is 128, and 128 / 255 is
        // about 0.502.
        Assert.Equal(128 / 255f, probe.Tint.A, 3);
        Assert.Equal([1, 2, 3], probe.Values);
        Assert.Equal(["a", "b"], probe.Names);
        Assert.Same(child, probe.Target);
        // The same "ref": 3 gives the object for one field and its transform for the other; the
        // type of the field decides.
        Assert.Same(child.Transform, probe.TargetTransform);
        Assert.Same(child.GetComponent<Probe>(), probe.Other);
        Assert.Equal("Assets/Scenes/Next.scene.json", probe.Scene!.AssetKey);
        Assert.Equal("s", probe.Secret);
        Assert.Equal(("x", 2), (probe.Entries[0].Key, probe.Entries[0].Weight));
        // Only this flag proves the order. The checks above would also pass if the fields were
        // filled in after Awake.
        Assert.True(probe.SawTargetInAwake);
        Assert.False(child.ActiveSelf);
        Assert.IsType<RectTransform>(child.Transform);
        Assert.False(probe.Other!.Enabled);
        Assert.Equal(ProbeMode.Busy, probe.Other.Mode);
    }

    /// <summary>
    /// A row holds one fault, a part of the place expected in the message and a part of the
    /// problem. Text that is not JSON has no path to report, so its row looks for the document's
    /// name. A repeated id is reported at its second use, objects[1].
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", } ", "Broken", "not valid JSON")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "objects[0].components[0]", "unknown component type 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "Speeed": 1 } } ] } ] }""", "objects[0].components[0].fields.Speeed", "unknown field 'Speeed' on 'Probe'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "Target": { "ref": 99 } } } ] } ] }""", "fields.Target", "no object or component has id 99")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "Count": "seven" } } ] } ] }""", "fields.Count", "expected an integer")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "Mode": "Sleeping" } } ] } ] }""", "fields.Mode", "not a value of ProbeMode")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A" }, { "id": 1, "name": "B" } ] }""", "objects[1]", "id 1 is used twice")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "objects[0]", "unknown key \"colour\"")]
    [InlineData("""{ "objects": [ { "tag": "x" } ] }""", "objects[0]", "needs a \"name\"")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Probe", "fields": { "Other": { "ref": 3 } } } ] }, { "id": 3, "name": "B" } ] }""", "fields.Other", "id 3 is a SceneObject, not a Probe")]
    public void A_faulty_document_is_refused_with_its_name_and_place(string json, string place, string problem)
    {
        // The name is registered only after the load is requested, which works because it is
        // looked up during the frame. Parsing happens inside the registered function, so its
        // exception ends up in the operation and isn't thrown here.
        var operation = SceneManager.LoadScene("Broken");
        Runtime.Scenes.Register("Broken", () => SceneDocument.Parse(json, "Broken"));
        var before = new SceneObject("Survivor");
        Frame();

        Assert.True(operation.IsDone);
        Assert.Equal(Async.AsyncStatus.Failed, operation.Status);
        var error = Assert.IsType<DocumentException>(operation.OperationException);
        Assert.Contains("'Broken'", error.Message);
        Assert.Contains(place, error.Message);
        Assert.Contains(problem, error.Message);
        Assert.Contains(LogLines, l => l.Message.Contains("Scene 'Broken' was not loaded"));
        // The variable is never null, so this tests the object's own conversion to bool: a failed
        // load must leave the current scene's objects alone.
        Assert.True(before);
        Assert.Null(SceneManager.Find("A"));
    }

    [Fact]
    public void A_template_instantiates_fresh_copies_at_a_world_placement()
    {
        var template = Template.Parse("""
            { "root": { "name": "Item", "components": [ { "type": "Probe", "fields": { "Target": { "ref": 5 } } } ],
              "children": [ { "id": 5, "name": "Icon" } ] } }
            """, "Item.template.json");
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(100, 0, 0);

        // The position is in world space. With the parent at x = 100, world x = 1 becomes local x
        // = 1 - 100 = -99.
        var first = template.Instantiate(new Vector3(1, 1, 0), Quaternion.Identity, parent);
        var second = template.Instantiate(parent);

        Assert.Equal(new Vector3(1, 1, 0), first.Transform.Position);
        Assert.Equal(new Vector3(-99, 1, 0), first.Transform.LocalPosition);
        Assert.Same(parent, second.Transform.Parent);
        // Both copies come from the same id 5, so ids have to be resolved within one copy; a
        // shared lookup would tie the second probe to the first copy's icon.
        Assert.NotSame(first.GetComponent<Probe>()!.Target, second.GetComponent<Probe>()!.Target);
        Assert.Same(second.Transform.GetChild(0).SceneObject, second.GetComponent<Probe>()!.Target);
        Assert.True(second.GetComponent<Probe>()!.SawTargetInAwake);
    }

    [Fact]
    public void A_template_that_fails_leaves_nothing_behind()
    {
        var template = Template.Parse("""{ "root": { "name": "Item", "children": [ { "name": "X", "components": [ { "type": "Unknown" } ] } ] } }""", "Bad");
        // Parse accepts the unknown type; the error comes from Instantiate. The fault is in a
        // child, so a root already made for it must be removed again.
        Assert.Throws<DocumentException>(() => template.Instantiate());
        Assert.DoesNotContain(Runtime.Scenes.Active.RootObjects, r => r.Name == "Item");
    }
}
