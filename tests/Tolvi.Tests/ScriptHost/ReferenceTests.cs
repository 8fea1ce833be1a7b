/*
 * Checks how ReferenceContainer finds an object by name, and when two ObjectReference values are
 * equal or count as none. The first test loads a scene from JSON, the second builds its objects
 * directly.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.ScriptHost;

namespace Tolvi.Tests.ScriptHost;

public sealed class ReferenceTests : ScriptHostTest
{
    [Fact]
    public void A_lookup_container_gives_the_later_entry_of_a_name_and_a_spreading_one_gives_nothing()
    {
        // Name x is listed twice, first for object 1 and then for object 2, so finding "Spread"
        // shows that the later entry wins.
        LoadScene("""
            { "objects": [
              { "id": 1, "name": "Lookup", "components": [ { "type": "ReferenceContainer", "fields": {
                  "m_objectReference": [ { "name": "x", "value": { "ref": 1 } }, { "name": "x", "value": { "ref": 2 } }, { "name": "y", "value": null } ] } } ] },
              { "id": 2, "name": "Spread", "components": [ { "type": "ReferenceContainer", "fields": {
                  "IsNeedSetValueToLua": true, "m_objectReference": [ { "name": "x", "value": { "ref": 1 } } ] } } ] } ] }
            """);
        var lookup = SceneManager.Find("Lookup")!.GetComponent<ReferenceContainer>()!;
        var spread = SceneManager.Find("Spread")!.GetComponent<ReferenceContainer>()!;

        Assert.Same(SceneManager.Find("Spread"), lookup.GetObjRefByName("x"));
        Assert.Null(lookup.GetObjRefByName("y"));
        Assert.Null(lookup.GetObjRefByName(""));
        Assert.Null(lookup.GetObjRefByName(null));
        // This container does hold an x with a live value; IsNeedSetValueToLua alone makes the
        // lookup give null.
        Assert.Null(spread.GetObjRefByName("x"));

        // Index 1 is the winning x. Emptying it gives null, with no fallback to the live x at
        // index 0.
        lookup.ObjReference![1].value = null;
        Assert.Null(lookup.GetObjRefByName("x"));
        // Clearing drops the whole list, and a lookup must then return null instead of throwing.
        lookup.ClearReference();
        Assert.Null(lookup.ObjReference);
        Assert.Null(lookup.GetObjRefByName("x"));
    }

    [Fact]
    public void Object_references_compare_by_engine_object_and_count_as_none_without_name_or_live_value()
    {
        var live = new SceneObject("Live");
        var gone = new SceneObject("Gone");
        // The variable still holds a C# reference, but a destroyed object has to compare as null
        // below.
        EngineObject.DestroyImmediate(gone);

        // Names differ and the result is still equal: only the value counts.
        Assert.True(new ObjectReference { name = "a", value = live }.Equals(new ObjectReference { name = "b", value = live }));
        Assert.True(new ObjectReference { value = gone }.Equals(new ObjectReference { value = null }));
        Assert.False(new ObjectReference { value = live }.Equals(new ObjectReference { value = null }));
        Assert.True(new ObjectReference { name = "", value = live }.IsNone());
        Assert.True(new ObjectReference { name = "a", value = gone }.IsNone());
        // An empty name makes a reference none, but a null name with a live value does not.
        Assert.False(new ObjectReference { name = null!, value = live }.IsNone());
    }
}
