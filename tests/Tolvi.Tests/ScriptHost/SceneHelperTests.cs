/*
 * Runs the transform and scene object helpers from Lua and checks their effect from C#. Each test
 * builds its objects, hands them to the scripts as globals, runs a short chunk and compares the
 * engine's state afterwards. Where destruction is involved, Runtime.Step marks the frame end at
 * which deferred removals take effect, so checks before and after it expect different answers.
 */
using System.Numerics;
using Tolvi.Core;
using Tolvi.Engine.Core;
using Tolvi.Engine.Mathematics;

namespace Tolvi.Tests.ScriptHost;

/// <summary>The scene helpers as scripts call them: as members of transforms and scene objects.</summary>
public sealed class SceneHelperTests : ScriptHostTest
{
    public SceneHelperTests() => StartScripts();

    [Fact]
    public void Single_coordinate_setters_keep_every_other_component()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 20, 30);
        var t = new SceneObject("T").Transform;
        // The parent sits at (10, 20, 30), so local and world coordinates differ and a setter that
        // mixed them up would show.
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(1, 1, 5);
        t.LocalEulerAngles = new Vector3(10, 20, 30);
        Lua.SetGlobal("t", t);

        Lua.RunChunk("t:SetLocalPosX(7) t:SetLocalPosZ(9) t:SetLocalScaleXY(2) t:SetLocalRotationZ(90)", "test");
        // X and Z are replaced and Y stays: (1, 2, 3) becomes (7, 2, 9). The scale keeps its Z of
        // 5 in the same way.
        Assert.Equal(new Vector3(7, 2, 9), t.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 5), t.LocalScale);
        var angles = EulerAngles.FromQuaternion(t.LocalRotation);
        // The angles are read back from a quaternion, which brings small float errors, hence the
        // rounding to three decimals.
        Assert.Equal(new Vector3(10, 20, 90), new Vector3(MathF.Round(angles.X, 3), MathF.Round(angles.Y, 3), MathF.Round(angles.Z, 3)));

        Lua.RunChunk("t:SetPosXY(100, 200) t:SetLocalScaleY(3) t:SetLocalPosY(-1) t:SetPosZ(0)", "test");
        // World setters work through the parent: X is 100 - 10 = 90 and Z is 0 - 30 = -30.
        // SetPosXY first puts local Y at 200 - 20 = 180, which SetLocalPosY(-1) then replaces.
        Assert.Equal(new Vector3(90, -1, -30), t.LocalPosition);
        Assert.Equal(new Vector3(2, 3, 5), t.LocalScale);

        var rect = new SceneObject("R", rectTransform: true).RectTransform!;
        rect.AnchoredPosition = new Vector2(4, 5);
        Lua.SetGlobal("r", rect);
        Lua.RunChunk("r:SetAnchoredPosX(1) r:SetLocalScaleX(0.5) assert(r.AnchoredPosition.Y == 5)", "test");
        Assert.Equal(new Vector2(1, 5), rect.AnchoredPosition);
        Assert.Equal(0.5f, rect.LocalScale.X);
    }

    [Fact]
    public void RemoveChildren_empties_at_once_while_DestroyAllChildren_waits_for_the_end_of_the_frame()
    {
        var removed = WithChildren("Removed", 3);
        var destroyed = WithChildren("Destroyed", 3);
        Lua.SetGlobal("removed", removed);
        Lua.SetGlobal("destroyed", destroyed.Transform);

        Lua.RunChunk("removed:RemoveChildren() destroyed:DestroyAllChildren()", "test");
        // RemoveChildren leaves no child within the same chunk, while the three children under
        // destroyed still count until the step below.
        Assert.Equal((0, 3), (removed.Transform.ChildCount, destroyed.Transform.ChildCount));

        Runtime.Step(0.1f);
        Assert.Equal(0, destroyed.Transform.ChildCount);
        // The removed children share one name, so a single failed lookup shows that none of them
        // stayed in the scene without a parent.
        Assert.Null(Engine.Scenes.SceneManager.Find("Removed child"));
    }

    [Fact]
    public void IsNull_is_true_for_an_object_held_by_a_script_after_its_destruction_and_RemoveSelf_destroys()
    {
        var go = new SceneObject("Held");
        var other = new SceneObject("Other");
        Lua.SetGlobal("held", go);
        Lua.SetGlobal("other", other);
        // RemoveSelf defers the destruction, so other still exists later in the same chunk.
        Lua.RunChunk("assert(held:IsNull() == false) other:RemoveSelf() assert(other:IsNull() == false)", "test");

        EngineObject.Destroy(go);
        Runtime.Step(0.1f);

        Assert.False(EngineObject.Exists(other));
        // The global still refers to the destroyed object; a script therefore has to ask IsNull or
        // IsAbsent, as the reference itself does not turn into nil.
        Lua.RunChunk("assert(held:IsNull() == true) assert(IsAbsent(held))", "test");
        // Calling it on a null reference gives true rather than an exception.
        Assert.True(((EngineObject?)null).IsNull());
    }

    [Fact]
    public void GetLuaTable_is_nil_for_an_object_without_a_script_component_and_says_nothing()
    {
        Lua.SetGlobal("plain", new SceneObject("Plain"));
        Lua.RunChunk("assert(plain:GetLuaTable() == nil)", "test");
        Assert.Empty(Errors);
    }

    private static SceneObject WithChildren(string name, int count)
    {
        var parent = new SceneObject(name);
        for (var i = 0; i < count; i++)
            new SceneObject(name + " child").Transform.SetParent(parent.Transform);
        return parent;
    }
}
